/*
 * Gives typed access to further stored preferences, through the same small helpers as the rest of
 * the class. Switches are kept as 1 or 0, and numbers and texts as they are. Some entries exist
 * once per skin, quality or account, with that part appended to the key. A few accessors do more
 * than pass a value on: they check ownership, test whether a key exists, or compare dates.
 */
using System.Globalization;

namespace Tarnby.Game;

// Entries that the game itself does not use.
// csharpier-ignore
public static partial class GlobalPrefs
{
    public static bool ControlFlip
    {
        // IsSet takes any number but 0 as on, while IsOne takes only 1. Set writes just 1 or 0, so
        // the two differ only for values written in another way.
        get => IsSet(kControlFlip);
        set => Set(kControlFlip, value);
    }
    public static int LengthMax
    {
        get => Prefs.GetInt(kLengthMax);
        set => Prefs.SetInt(kLengthMax, value);
    }
    public static string UserName
    {
        get => Prefs.GetString(kName);
        set => Prefs.SetString(kName, value);
    }
    public static string LastDate
    {
        // Day7CanGet compares this with today's date as text, so it must be written in the same
        // short date format.
        get => Prefs.GetString(kDate);
        set => Prefs.SetString(kDate, value);
    }
    public static int Day7Index
    {
        get => Prefs.GetInt(kDay7Index);
        set => Prefs.SetInt(kDay7Index, value);
    }
    public static string ShareURL
    {
        get => Prefs.GetString(kShareURL);
        set => Prefs.SetString(kShareURL, value);
    }
    public static string ShareShortURL
    {
        get => Prefs.GetString(kShareShortURL);
        set => Prefs.SetString(kShareShortURL, value);
    }
    public static bool IsForSale
    {
        get => IsOne(kIsForSale);
        set => Set(kIsForSale, value);
    }
    public static int GuidePurify
    {
        get => Prefs.GetInt(kGuidePurify);
        set => Prefs.SetInt(kGuidePurify, value);
    }
    public static int OldPlayer
    {
        get => Prefs.GetInt(kOldPlayer);
        set => Prefs.SetInt(kOldPlayer, value);
    }
    public static bool isCheat
    {
        get => IsSet(kCheat);
        set => Set(kCheat, value);
    }
    public static int Difficulty
    {
        get => Prefs.GetInt(kDifficulty);
        set => Prefs.SetInt(kDifficulty, value);
    }
    public static bool ShareAndroid
    {
        get => IsOne(kShareAndroid);
        set => Set(kShareAndroid, value);
    }
    public static bool RateIOS
    {
        get => IsOne(kRateIOS);
        set => Set(kRateIOS, value);
    }
    public static bool CorePiece
    {
        get => IsOne(kCorePeice);
        set => Set(kCorePeice, value);
    }
    public static bool VersionSkill
    {
        get => IsOne(kVersionSkill);
        set => Set(kVersionSkill, value);
    }
    public static bool VersionSkillNew
    {
        get => IsOne(kVersionSkillNew);
        set => Set(kVersionSkillNew, value);
    }
    public static string CloudToken
    {
        get => Prefs.GetString(kCloudToken);
        set => Prefs.SetString(kCloudToken, value);
    }

    /// <summary>0 unless the stored skin is owned.</summary>
    public static int SkinIndex
    {
        // The check is made on reading, not on writing. If 3 is stored but kSkinHas3 is not set,
        // this gives 0; the 3 stays stored and counts as soon as the skin is owned.
        get => Prefs.GetInt(kSkinIndex) is var index && SkinHas(index) ? index : 0;
        set => Prefs.SetInt(kSkinIndex, value);
    }

    public static bool SkinHas(int index) => IsSet(kSkinHas + index);

    public static void SkinHas(int index, bool has) => Set(kSkinHas + index, has);

    /// <summary>
    /// The quality becomes part of the key, so each quality is switched on its own.
    /// </summary>
    public static bool AutoSellChest(QualityType quality) => IsSet(kAutoSellChest + quality);

    public static void AutoSellChest(QualityType quality, bool on) => Set(kAutoSellChest + quality, on);

    public static bool AutoSellMiner(QualityType quality) => IsSet(kAutoSellMiner + quality);

    public static void AutoSellMiner(QualityType quality, bool on) => Set(kAutoSellMiner + quality, on);

    /// <summary>
    /// True until OldDateOver has written the key. Only its presence is tested, so writing false
    /// would end it too.
    /// </summary>
    public static bool OldData() => !Prefs.HasKey(kOldData);

    public static void OldDateOver() => Set(kOldData, true);

    /// <summary>
    /// The account is read at each call, so after a change of account the same call reaches another
    /// entry.
    /// </summary>
    public static string RoomData() => Prefs.GetString(OfAccount(kRoom));

    public static void RoomData(string text) => Prefs.SetString(OfAccount(kRoom), text);

    /// <summary>
    /// Deletes the entry itself instead of storing an empty text.
    /// </summary>
    public static void RemoveRoomData() => Prefs.DeleteKey(OfAccount(kRoom));

    /// <summary>
    /// Needs both a date other than the stored one and an index below 7. With index 6 a new day
    /// gives true; with index 7 the answer is false on any day.
    /// </summary>
    public static bool Day7CanGet() =>
        Time.Clock.GetLocalNow().ToString("d", CultureInfo.CurrentCulture) != LastDate && Day7Index < 7;
}
