/*
 * Declares the enumerations that key the tuning tables; there is no logic here, but numbers and
 * names both serve as data. Table finds JSON members by either, ByNumber hands out values in
 * numeric order, and Item computes a collectible's worth from its number. Members count up from 0
 * unless one is given a number, so one inserted in the middle renumbers those after it.
 */
namespace Tarnby.Battle;

/// <summary>The enumerations of the game as a whole. Their numbers travel in messages, and their names are text keys.</summary>
public static class GlobalConfig
{
    public enum MinerType
    {
        Me,
        Gold,
        Robot,
        Giant,
        Death,
        Bomb,
        All,
    }

    /// <summary>
    /// The numbers serve as member names in the JSON, such as 1 for Common, and MinerStarMax
    /// compares a miner's stored quality with God, which is 5.
    /// </summary>
    public enum QualityType
    {
        None,
        Common,
        Rare,
        Epic,
        Legendary,
        God,
        All,
    }

    /// <summary>Weapons from 1, trinkets from 101. A weapon has the number of the miner kind it turns its bearer into.</summary>
    public enum CoreType
    {
        WeaponNone,
        CoreGold,
        CoreRobot,
        CoreGiant,
        CoreDeath,
        CoreTroll,
        WeaponAll,
        /// <summary>
        /// Numbered explicitly, so CoreDiary is 101 and a weapon added above does not renumber the
        /// trinkets.
        /// </summary>
        TrinketNone = 100,
        CoreDiary,
        CoreContract,
        CoreTreasureMap,
        CoreKey,
        CoreHourglass,
        CoreStone,
        CoreHorn,
        CoreBit,
        CorePendant,
        CoreBox,
        CorePortal,
        CoreDetector,
        CoreHammer,
        CoreSerum,
        CoreShoe,
        TrinketAll,
    }

    /// <summary>The steps of the guide.</summary>
    public enum ProgressType
    {
        None,
        Awake,
        UpgradeSelf,
        Skill,
        FindMiner,
        SaveMiner,
        DiamondPiece,
        Battle,
        Deeper,
        Item,
        Core,
        CoreOpen,
        CorePiece,
        AutoSell,
        UpgradeMiner,
        StarMiner,
        RerollMiner,
        Offline,
        Endless,
        Stone,
        CutStone,
        Gem,
        BackInTime,
        BackInTimeOnce,
        Batch,
        Cave,
        AutoBattle,
        Daily,
        Rank,
        BackInTimeUnlock,
        CaveDiamond,
        ItemCheck,
    }

    /// <summary>The collectibles.</summary>
    public enum ItemType
    {
        CorePiece,
        Lamp,
        /// <summary>
        /// From here on two neighbours form a pair worth half their number, rounded down: Dice 2
        /// and Copper 3 are both worth 1, the even one for attack and the odd one for gold. A
        /// single insertion would swap these roles for the members behind it.
        /// </summary>
        Dice,
        Copper,
        Whistle,
        Purse,
        Shackle,
        GoldIngot,
        Pickaxe,
        Anchor,
        Gear,
        Compass,
        Flag,
        Grail,
        Talisman,
        HandOfMidas,
        Drum,
        Amber,
        Flute,
        Clover,
        LifeGem,
        CrystalBall,
        Bugle,
        Beetle,
        Sword,
        Alchemist,
        Mirror,
        Straw,
        Spade,
        Gravestone,
        Horse,
        Dagger,
        Broken,
        Armor,
        Tower,
        Bell,
        DNA,
        Sax,
        RobotArm,
        Belt,
        Ivory,
        Horseshoe,
        IronBar,
        Hoop,
        /// <summary>
        /// At 44, the exclusive end of the loop in InitItemConfig; a member placed after it would
        /// get no entry.
        /// </summary>
        All,
    }

    public enum ItemBuffType
    {
        ItemValue,
        GoldOutput,
        AttackAll,
    }

    public enum SkillType
    {
        Dig,
        Craze,
        FastTime,
        All,
        /// <summary>
        /// Stands after All, as number 4, so a loop that stops at All misses it, while Table goes
        /// through every value and does look up SkillTypeJump.
        /// </summary>
        Jump,
    }

    public enum BuffType
    {
        Craze,
        MineAddition,
        All,
    }

    public enum AutoType
    {
        Chest,
        Miner,
        Stone,
    }

    public enum DailyType
    {
        Diamond,
        Chest,
        Death,
        Core,
        Stone,
        All,
    }

    public enum DifficultyType
    {
        Normal,
        Hard,
        Endless,
        All,
    }

    /// <summary>
    /// CaveEventDic is built from these values without None and All, so a new event gets 3 choices
    /// unless it is added to the exceptions there.
    /// </summary>
    public enum EventType
    {
        None,
        DiamondWorld,
        GoldWorld,
        MinerWorld,
        ChestWorld,
        Death,
        DeathFaith,
        Lamp,
        Genie,
        Statue,
        Core,
        Portal,
        PortalOld,
        Stranger,
        StrangerRate,
        StoneWorld,
        BackInTime,
        GoldBuff,
        All,
    }

    public enum ExchangeLayerType
    {
        First,
        Normal,
        Next,
        Skill,
    }

    /// <summary>
    /// SignReward parses these names from the JSON and falls back to Diamond, so a renamed member
    /// needs the same change in the configuration.
    /// </summary>
    public enum NewPlayerType
    {
        Diamond,
        Death,
        CorePiece,
        Lamp,
        Core,
        Vip,
    }

    public enum OverViewType
    {
        PowerAll,
        TeamCount,
        DiamondOutput,
        ItemValue,
        AttackAll,
        GoldOutput,
        All,
    }

    public enum VipType
    {
        Bronze,
        Silver,
        Gold,
    }

    public enum StyleType
    {
        Stone,
        Freeze,
        Lava,
        All,
    }

    /// <summary>
    /// Starts with Left as 0, whereas MapObjectType has None first and Left as 1, so a cast between
    /// the two would pick the wrong side.
    /// </summary>
    public enum DirectType
    {
        Left,
        Right,
        Up,
        Down,
        LeftUp,
        LeftDown,
        RightUp,
        RightDown,
    }

    public enum MinerStatusType
    {
        None,
        Saved,
        Team,
        Hired,
    }

    public enum MapType
    {
        Normal,
        Skill,
        Boss,
        Event,
        CaveDiamond,
    }

    public enum MapObjectType
    {
        None,
        Left,
        Right,
        Up,
        Down,
        LeftUpOut,
        LeftDownOut,
        RightUpOut,
        RightDownOut,
        LeftUpIn,
        LeftDownIn,
        RightUpIn,
        RightDownIn,
    }

    public enum PointType
    {
        Wall,
        Landform,
        Ground,
        Mine,
        Stair,
        Miner,
        Chest,
        Piece,
        BOSS,
        Stone,
    }

    public enum RoomType
    {
        Normal,
        Pass,
        Secret,
        Main,
        Event,
    }

    public enum DoorType
    {
        None,
        Light,
        Greedy,
    }

    public enum MineType
    {
        Dirt,
        Gold,
        Diamond,
        All,
    }

    /// <summary>
    /// A value type: assigning it makes a copy, and changing Weight on the copy leaves the source
    /// as it was.
    /// </summary>
    public record struct EventStruct(int Weight);
}
