/*
 * Gives typed access to the settings, the small "new" marks and the list of improved cores. Each
 * accessor builds its key and goes to Prefs at once, so a change is seen by the next read.
 * Switches are stored as 1 or 0 through a few private helpers, which also decide how other numbers
 * are read. Marks that belong to a player have the account in their key, while the settings are
 * shared by all accounts.
 */
using System.Globalization;

namespace Tarnby.Game;

/// <summary>The game's preferences. Nothing is cached. The switches that start on are stored inverted.</summary>
// csharpier-ignore
public static partial class GlobalPrefs
{
    public static bool VolumeSound
    {
        // Stored is whether the sound is off: turning it off writes 1, and an entry of 0 reads as
        // on. Getter and setter must both invert, or the switch would flip at each save.
        get => !IsSet(kVolumeSound);
        set => Set(kVolumeSound, !value);
    }
    public static bool VolumeBGM
    {
        get => !IsSet(kVolumeBGM);
        set => Set(kVolumeBGM, !value);
    }
    public static bool Vibrate
    {
        get => !IsSet(kVibrate);
        set => Set(kVibrate, !value);
    }
    public static bool Effect
    {
        get => !IsSet(kEffect);
        set => Set(kEffect, !value);
    }
    public static bool ShowDps
    {
        get => IsSet(kShowDps);
        set => Set(kShowDps, value);
    }
    public static bool AutoUpgrade
    {
        get => IsSet(kAutoUpgrade);
        set => Set(kAutoUpgrade, value);
    }
    public static bool AutoUpgradeMe
    {
        get => IsSet(kAutoUpgradeMe);
        set => Set(kAutoUpgradeMe, value);
    }
    public static bool AutoBattle
    {
        get => IsOne(kAutoBattle);
        set => Set(kAutoBattle, value);
    }
    public static bool WifiAD
    {
        // Inverted like the switches above, but off until it is first set: no entry gives false, a
        // stored 0 true and a stored 1 false. Without the HasKey test a missing entry could pass
        // for on.
        get => Prefs.HasKey(kWifiAD) && !IsSet(kWifiAD);
        set => Set(kWifiAD, !value);
    }

    /// <summary>Power saving.</summary>
    public static bool Light
    {
        get => IsSet(kLight);
        set => Set(kLight, value);
    }

    /// <summary>A VIP's diamond caves are claimed without being entered.</summary>
    public static bool BlockDiamondCave
    {
        get => IsOne(kBlockDiamondCave);
        set => Set(kBlockDiamondCave, value);
    }

    /// <summary>Jump points are used as they come.</summary>
    public static bool AutoShoe
    {
        get => IsOne(kAutoShoe);
        set => Set(kAutoShoe, value);
    }

    // How the bag groups its miners and gems, and orders the gems.
    public static bool Tree
    {
        get => IsOne(kTree);
        set => Set(kTree, value);
    }
    public static bool TreeItem
    {
        get => IsOne(kTreeItem);
        set => Set(kTreeItem, value);
    }
    public static bool GemOrder
    {
        get => IsOne(kGemOrder);
        set => Set(kGemOrder, value);
    }

    public static VelEnum.LanguageType Language
    {
        // Stored as the enum's number, so renumbering the members would change what players have
        // chosen. The cast does not check that the number is a defined one.
        get => (VelEnum.LanguageType)Prefs.GetInt(kLanguage);
        set => Prefs.SetInt(kLanguage, (int)value);
    }

    public static ValuePower.FormatType NumberFormat
    {
        get => (ValuePower.FormatType)Prefs.GetInt(kNumberFormat);
        set => Prefs.SetInt(kNumberFormat, (int)value);
    }

    public static string GameServerHostPort
    {
        get => Prefs.GetString(kGameServerHostPort);
        set => Prefs.SetString(kGameServerHostPort, value);
    }

    /// <summary>
    /// True until HideGiftPoint has written the key, whose value is not looked at. The key has no
    /// account, so hiding the mark hides it for all of them.
    /// </summary>
    public static bool ShowGiftPoint() => !Prefs.HasKey(kShopGift);

    public static void HideGiftPoint() => Set(kShopGift, true);

    /// <summary>
    /// Kept for each account, so one player's new items do not mark another's.
    /// </summary>
    public static bool HasNewWeapon() => IsOne(OfAccount(kNewWeapon));

    public static void NewWeapon(bool isNew) => Set(OfAccount(kNewWeapon), isNew);

    public static bool HasNewTrinket() => IsOne(OfAccount(kNewTrinket));

    public static void NewTrinket(bool isNew) => Set(OfAccount(kNewTrinket), isNew);

    /// <summary>The cores that have improved since the player last looked at them.</summary>
    public static List<CoreType> GetNewCores()
    {
        List<CoreType> cores = [];
        foreach (var piece in Prefs.GetString(OfAccount(kNewCore)).Split(','))
        {
            // An empty text splits into one empty piece, which fails to parse, so the list comes
            // out empty. Other pieces that are not numbers are skipped as well: "2,x,5" gives the
            // cores 2 and 5.
            if (int.TryParse(piece, CultureInfo.InvariantCulture, out var type))
                cores.Add((CoreType)type);
        }
        return cores;
    }

    /// <summary>
    /// Replaces the whole list. The numbers are stored, not the names, as GetNewCores parses only
    /// numbers.
    /// </summary>
    public static void SetNewCores(IEnumerable<CoreType> cores) =>
        Prefs.SetString(OfAccount(kNewCore), string.Join(',', cores.Select(type => (int)type)));

    /// <summary>
    /// Union keeps a core that is already listed from being stored twice.
    /// </summary>
    public static void AddNewCore(CoreType type) => SetNewCores(GetNewCores().Union([type]));

    /// <summary>
    /// Removing a core that is not listed leaves the others as they are.
    /// </summary>
    public static void RemoveCore(CoreType type) => SetNewCores(GetNewCores().Except([type]));

    /// <summary>
    /// Built anew for each call, so that it follows the current account.
    /// </summary>
    private static string OfAccount(string key) => key + VelSDK.Account;

    private static bool IsSet(string key) => Prefs.GetInt(key) != 0;

    /// <summary>
    /// Stricter than IsSet: a stored 2 is off here and on there.
    /// </summary>
    private static bool IsOne(string key) => Prefs.GetInt(key) == 1;

    private static void Set(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);
}
