/*
 * Holds the texts under which the preferences are stored, for the accessors of this class to pass
 * to Prefs. Some are whole keys, while others are only the start of one, completed by the account,
 * a skin's index or a quality. Two equal texts would share one entry, so each has to stay
 * distinct. The text is what counts, not the constant's name.
 */
namespace Tarnby.Game;

// Players' files hold these texts, so their odd spellings stay.
public static partial class GlobalPrefs
{
    public const string kControlFlip = "kControlFlip";
    public const string kLengthMax = "kLengthMax";
    public const string kSkinIndex = "kSkinIndex";
    /// <summary>
    /// A prefix: the skin's index follows, so skin 3 is stored under kSkinHas3.
    /// </summary>
    public const string kSkinHas = "kSkinHas";
    public const string kName = "kName";
    public const string kDate = "kDate";
    public const string kDay7Index = "kDay7Index";
    public const string kShareURL = "kShareURL";
    public const string kShareShortURL = "kShareShortURL";
    public const string kVolumeSound = "kVolumeSound";
    public const string kVolumeBGM = "kVolumeBGM";
    public const string kBlockDiamondCave = "kBlockDiamondCave";
    /// <summary>
    /// The stored text has no leading k, unlike its neighbours.
    /// </summary>
    public const string kAutoShoe = "AutoShoe";
    public const string kTree = "kTree";
    public const string kTreeItem = "kTreeItem";
    public const string kGemOrder = "kGemOrder";
    public const string kIsForSale = "kIsForSale";
    public const string kGuidePurify = "kGuidePurify";
    public const string kOldPlayer = "kOldPlayer";
    public const string kCheat = "kCheat";
    public const string kDifficulty = "kDifficulty";
    public const string kEffect = "kEffect";
    public const string kLanguage = "kLanguage";
    public const string kVibrate = "kVibrate";
    public const string kShowDps = "kShowDps";
    public const string kAutoUpgrade = "kAutoUpgrade";
    public const string kAutoUpgradeMe = "kAutoUpgradeMe";
    public const string kLight = "kLight";
    /// <summary>
    /// A prefix: the quality's text follows, which gives each quality its own switch.
    /// </summary>
    public const string kAutoSellChest = "kAutoSellChest";
    public const string kAutoSellMiner = "kAutoSellMiner";
    public const string kWifiAD = "kWifiAD";
    public const string kNumberFormat = "kNumberFormat";
    public const string kShareAndroid = "kShareAndroid";
    public const string kRateIOS = "kRateIOS";
    public const string kCorePeice = "kCorePeice";
    public const string kVersionSkill = "kVersionSkill";
    public const string kVersionSkillNew = "kVersionSkillNew";
    public const string kCloudToken = "kCloudToken";
    /// <summary>
    /// Name and text differ here; a search of stored data has to look for kShopStone.
    /// </summary>
    public const string kShopGift = "kShopStone";
    /// <summary>
    /// Read by its presence alone, whatever its value.
    /// </summary>
    public const string kOldData = "kOldData";
    /// <summary>
    /// The account is appended to this key, as to those for trinkets, cores and the room.
    /// </summary>
    public const string kNewWeapon = "kNewWeapon";
    public const string kNewTrinket = "kNewTrinket";
    public const string kNewCore = "kNewCore";
    public const string kRoom = "kRoom";
    public const string kAutoBattle = "kAutoBattle";
    public const string kGameServerHostPort = "kGameServerHostPort";
}
