namespace Tarnby.Backend;

// The tables nested in ClassConfig, each named "Class" and its key.

public sealed class ClassbackInTimeDiamondMultiple
{
    public double layer;
    public double multiple;
}

public sealed class ClasscoreTypePropertiesDic
{
    public double attackSpeed;
    public double attackSpeedEquip;
    public double chestProdSpeed;
    public double cutProb;
    public double damage;
    public double damageEquip;
    public double defPetrification;
    public double diamond;
    public double diamondEquip;
    public double gemCost;
    public double gemCostEffectLevel;
    public double gold;
    public double goldEquip;
    public double jumpLayerSpeed;
    public double luckOfChest;
    public double luckOfMagicCave;
    public double luckOfMiner;
    public double luckOfStone;
    public double magicCaveNum;
    public double minerProdSpeed;
    public double moveSpeed;
    public double moveSpeedEquip;
    public double offlineMaxMinuteMul;
    public double pieceSpeed;
    public double quality;
    public double skillAdd;
    public double stoneProdSpeed;
    public double trasitionLayer;
}

public sealed class ClassitemsConfigDic
{
    public Dictionary<int, double> valueDic = [];
    public double buffType;
    public double layer;
    public double type;
}

public sealed class ClassmineQualityWeight
{
    public List<double> weightList = [];
    public double expectation;
    public double valuedMinePercent;
}

public sealed class ClassminerConfigDic
{
    public List<double> starValue = [];
    public double attack;
    public double attackRange;
    public double attackSpeed;
    public double walkSpeed;
}

public sealed class ClassminerValueByQualityDic
{
    public double a;
    public double b;
}

public sealed class ClasspayConfigByProductType;

public class ClasspayConfigByProductTypeMap
{
    public Dictionary<int, double> priceMap = [];
    public bool canDouble;
    public double payType;
    public double productType;
    public double value1;
    public double value2;
    public string id = "";
}

public sealed class ClasspayConfigs : ClasspayConfigByProductTypeMap;

public sealed class ClasspickaexEffectsOnStone
{
    public double layer;
    public double prob;
}

public sealed class Classresource
{
    public List<ClassmineQualityWeight> mineQualityWeight = [];
    public double caveMaxInPool;
    public double caveSpeed;
    public double chestSpeed;
    public double diamondCaveMaxInPool;
    public double diamondCaveSpeed;
    public double diamondMaxInPool;
    public double diamondSpeed;
    public double goldMaxInPool;
    public double goldSpeed;
    public double maxDuration;
    public double mineExpectation;
    public double mineMaxInPool;
    public double mineSpeedBase1;
    public double mineSpeedBase2;
    public double mineSpeedDelta1;
    public double mineSpeedDelta2;
    public double mineSpeedLayer1;
    public double mineSpeedLayer2;
    public double mineSpeedMax;
    public double mineWeightDiamond;
    public double mineWeightGold;
    public double mineWeightSum;
    public double minerSpeed;
    public double objectMaxInPool;
    public double objectWeightChest;
    public double objectWeightMiner;
    public double objectWeightStone;
    public double pieceMaxInPool;
    public double pieceMaxPercent;
    public double pieceSpeed;
    public double stoneSpeed;
    public double takePercent;
}

public sealed class ClasssignRewards
{
    public double num;
    public double quality;
    public double typ;
}

public sealed class ClassskillConfigDic
{
    public double cd;
    public double unlockLevel;
    public double value;
}

public sealed class Classvip
{
    public double caveUpLimitIncrement;
    public double cutStoneProbIncrement;
    public double minDay;
    public double typ;
}
