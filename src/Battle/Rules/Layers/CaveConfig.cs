namespace Tarnby.Battle;

/// <summary>The enumerations of a generated layer.</summary>
public static class CaveConfig
{
    /// <summary>One higher than the point kinds in messages, which have no <see cref="None"/>.</summary>
    public enum PointType
    {
        None,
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
        Secret,
    }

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

    public enum MapType
    {
        Normal,
        Skill,
        Boss,
        Event,
        DiamondCave,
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

    public enum QualityType
    {
        QualityNone,
        QualityCommon,
        QualityRare,
        QualityEpic,
        QualityLegendary,
    }

    /// <summary>The corner pieces of walls and of fog; the numbers name their pictures.</summary>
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

    /// <summary>Whether a tile of this kind carries a unit to dig out.</summary>
    public static bool IsUnitPoint(PointType type) =>
        type
            is PointType.Mine
                or PointType.Miner
                or PointType.Chest
                or PointType.Piece
                or PointType.Stone
                or PointType.Secret;
}
