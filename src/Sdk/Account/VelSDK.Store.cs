using System.Globalization;

namespace Tarnby.Sdk;

// The account of this device. Readers fall back to the keys of older versions; writers use only the current ones.
public static partial class VelSDK
{
    public enum LoginType
    {
        /// <summary>The stored account.</summary>
        None,
        Phone,
        Wechat,
        Google,
        Facebook,
        Email,
        All,
    }

    public enum AccountType
    {
        AccountNone,
        AccountGuest,
        AccountAccount,
    }

    private sealed record StoreKey(string Current, string Legacy)
    {
        public string InUse => Prefs.HasKey(Current) ? Current : Legacy;
        public bool Exists => Prefs.HasKey(InUse);
    }

    private static readonly StoreKey AccountKey = new("sdkAccount", "kAccount");
    private static readonly StoreKey PlayerIdKey = new("sdkPlayerId", "kPlayerId");
    private static readonly StoreKey TokenKey = new("sdkToken", "kToken");
    private static readonly StoreKey GuestKey = new("sdkGuest", "kGuest");

    /// <summary>The login types linked to the account, each with its masked name.</summary>
    public static Dictionary<LoginType, string> loginAccountDic { get; } = [];

    public static bool hasPassword { get; private set; }

    /// <summary>The zones reported for a registered account.</summary>
    public static Dictionary<VelEnum.ServerType, bool>? serverDic { get; private set; }

    /// <summary>The web API's user id; 0 for none.</summary>
    public static uint Account
    {
        get => uint.TryParse(Prefs.GetString(AccountKey.InUse), CultureInfo.InvariantCulture, out var id) ? id : 0;
        set => Prefs.SetString(AccountKey.Current, value.ToString(CultureInfo.InvariantCulture));
    }

    public static uint PlayerID
    {
        get => (uint)Prefs.GetInt(PlayerIdKey.InUse);
        set => Prefs.SetInt(PlayerIdKey.Current, (int)value);
    }

    public static string Token
    {
        get => SecretPrefs.Get(TokenKey.InUse);
        set => SecretPrefs.Set(TokenKey.Current, value);
    }

    public static bool IsAccount => AccountKey.Exists;
    public static bool IsPlayerID => PlayerIdKey.Exists;
    public static bool IsGuest => GuestKey.Exists;

    public static AccountType AccountTypeNow =>
        !IsAccount ? AccountType.AccountNone
        : IsGuest ? AccountType.AccountGuest
        : AccountType.AccountAccount;

    public static bool HasPrivacy => true;
    public static bool IsPrivacyAgree => true;

    internal static bool IsGuestNow => AccountTypeNow == AccountType.AccountGuest;
    internal static bool IsRegistered => AccountTypeNow == AccountType.AccountAccount;

    public static void Guest(bool isGuest)
    {
        if (isGuest)
            Prefs.SetInt(GuestKey.Current, 1);
        else
            Delete(GuestKey);
    }

    /// <summary>Logs out on this device. A guest's ids are kept nowhere else.</summary>
    public static void ClearAccount()
    {
        hasPassword = false;
        loginAccountDic.Clear();
        Delete(AccountKey, PlayerIdKey, TokenKey, GuestKey);
        serverDic = null;
    }

    /// <summary>The start-up's consent gate. Consent is taken on the start panel, so this one always agrees.</summary>
    public static void CheckPrivacy(Action<bool>? callback) => callback?.Invoke(true);

    public static void Privacy(int answer) => Prefs.SetInt("kPrivacy", answer);

    private static void Delete(params StoreKey[] keys)
    {
        foreach (var key in keys.Select(key => key.Current).Concat(keys.Select(key => key.Legacy)))
            Prefs.DeleteKey(key);
    }
}
