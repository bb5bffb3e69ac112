namespace Tarnby.Backend;

/// <summary>
/// The rule scripts' table <c>config</c>. Each member carries its key's exact name; a key that the scripts leave out
/// reads as 0, false or empty.
/// </summary>
public sealed class ClassConfig
{
    public ClasspayConfigByProductType payConfigByProductType = new();
    public Classresource resource = new();

    public Dictionary<int, ClasscoreTypePropertiesDic> coreTypePropertiesDic = [];
    public Dictionary<int, ClassitemsConfigDic> itemsConfigDic = [];
    public Dictionary<int, ClassminerConfigDic> minerConfigDic = [];
    public Dictionary<int, ClasspayConfigByProductTypeMap> payConfigByProductTypeMap = [];
    public Dictionary<int, ClassskillConfigDic> skillConfigDic = [];
    public Dictionary<int, double> countScaleOfCoreByQualityDic = [];
    public Dictionary<int, double> countScaleOfItemByQualityDic = [];
    public Dictionary<int, double> countScaleOfMineByQualityDic = [];
    public Dictionary<int, double> cutProByPayAmountDic = [];

    public List<ClassbackInTimeDiamondMultiple> backInTimeDiamondMultiple = [];
    public List<ClassminerValueByQualityDic> minerValueByQualityDic = [];
    public List<ClasspayConfigs> payConfigs = [];
    public List<ClasspickaexEffectsOnStone> pickaexEffectsOnStone = [];
    public List<ClasssignRewards> signRewards = [];
    public List<Classvip> vip = [];
    public List<double> chestQualityWeight = [];
    public List<double> coreQualityWeight = [];
    public List<double> gemAttackBaseTable = [];
    public List<double> gemSuccessTimesLayer = [];
    public List<double> magicCaveEventTypeWeight = [];
    public List<double> magicCaveMaxNumLayer = [];
    public List<double> mineTypeWeight = [];
    public List<double> minerActiveLayerWithTypeDic = [];
    public List<double> minerGiantAttackValueByStar = [];
    public List<double> minerQualityWeight = [];
    public List<double> upgradeTeamCountList = [];

    public double admobProAndroid;
    public double admobProIOS;
    public double adsShowCD;
    public double attackAddWeapon;
    public double attackBaseMe;
    public double autoBattleActiveLayer;
    public double backInTimeAppearLayer;
    public double backInTimeAttackEach;
    public double backInTimeAttackPer;
    public double backInTimeBackLayer;
    public double backInTimeBossDropMul;
    public double backInTimeOfflinePassLayerCostMinute;
    public double battleDurationBase;
    public double bossHpScale;
    public double caveActiveLayer;
    public double caveFoundChance;
    public double chestFoundChance;
    public double chestOrMinerCountMax;
    public double coreMustEpicTimes;
    public double coreMustLegendaryTimes;
    public double corePieceNeededByTransform;
    public double crazeBuffValue;
    public double cutProBase;
    public double cutProValue;
    public double diamondCaveAddonPercent;
    public double diamondCaveAddonTimes;
    public double diamondCaveUnlockLayer;
    public double diamondRewardRate;
    public double diamondRewardShare;
    public double diamondWeight;
    public double digOneTileTime;
    public double emailUnlockLayer;
    public double formalTimestamp;
    public double gemAttackBase;
    public double gemBaseSuccessTimes;
    public double gemMaxLevel;
    public double gemMergeCostK;
    public double gemMergeCostN;
    public double gemMergeCount;
    public double gemSellK;
    public double gemSellN;
    public double genRoomInterval;
    public double genRoomMinValidInterval;
    public double genRoomMustFailTimes;
    public double giftActiveLayer;
    public double goldExchangeMultiple;
    public double goldWeight;
    public double itemLayerOffset;
    public double jumpLayerUnlockLayer;
    public double jumpPointMax;
    public double legendaryMinerStarMax;
    public double loginRewardActiveLayer;
    public double magicCaveMaxNumBase;
    public double maxCaveNumOneHour;
    public double maxDiamond;
    public double maxUpgradeLevel;
    public double mineHPWithLayerStrong;
    public double mineHpScale;
    public double minerFoundChance;
    public double minerHiredCountMax;
    public double minerMaxLevel;
    public double minerStarMax;
    public double offlineJumpPointSpeed;
    public double offlinePassLayerUnlockLayer;
    public double offlineRewardMaxMinute;
    public double offlineRewardMinSeconds;
    public double offlineRewardMultiple;
    public double offlineRewardScale;
    public double pieceDiamondCount;
    public double rateLayer;
    public double rewardInterval;
    public double stoneAppearLayer;
    public double stoneCostBase;
    public double stoneFoundChance;
    public double stoneGodValue;
    public double styleLayerOffset;
    public double timestampIntervalThreshold;
    public double transitionLayerPercent;
    public double trickTriggerMaxTimes;
    public double updateCheckDuration;
    public double uptimeThreshold;
    public double version;
    public double vipPermanentTs;
    public double vipSkillMaxTimes;

    public string forum = "";
    public string share = "";
    public string updateUrl = "";
    public string vipCompensateTimePoint = "";
}
