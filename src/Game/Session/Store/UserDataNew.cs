namespace Tarnby.Game;

/// <summary>The account record. Each login makes a new one.</summary>
public sealed class UserDataNew
{
    private const int Styles = 4;
    private const int FirstBossID = 100000;

    /// <summary>As of the last answer. What the player may spend is <see cref="GameManager.DiamondValueAll"/>.</summary>
    public long Diamond { get; set; }

    /// <summary>As of the last answer. What the player may spend is <see cref="GameManager.GoldValueAll"/>.</summary>
    public ValuePower CoinValue;

    /// <summary>Counted from 1 within the difficulty.</summary>
    public int Layer { get; set; }
    public int Difficulty { get; set; }

    /// <summary>The deepest layer, counted across the difficulties.</summary>
    public int LayerReached;

    /// <summary>The pieces collected toward the next boss.</summary>
    public int ChestOpened { get; set; }

    /// <summary>The most miners that one team holds.</summary>
    public int TeamCount { get; set; }
    public int TeamIndex;

    /// <summary>The team to return to after a boss fight.</summary>
    public int PreTeamIndex;

    /// <summary>Negative when no team is set aside for bosses.</summary>
    public int BossTeam;

    // Bonuses, in percent.
    public long BuffGold { get; set; }
    public long BuffAttack { get; set; }
    public long BuffItem { get; set; }
    public long BuffDiamond { get; set; }

    /// <summary>Magic caves held.</summary>
    public int Event { get; set; }

    /// <summary>Unopened cores.</summary>
    public int CoreCount { get; set; }

    /// <summary>The <see cref="CoreType"/> that the player's own miner wields.</summary>
    public int Weapon { get; set; }

    /// <summary>The gift bag was bought, which unlocks automatic battle.</summary>
    public bool Gift { get; set; }

    /// <summary>Anything but 0 is VIP for good.</summary>
    public int VipDay { get; set; }

    /// <summary>The end of a timed VIP, in server seconds.</summary>
    public long VipTimestamp { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>The rating reward can still be earned.</summary>
    public bool RateAble;
    public bool CanBackInTime;
    public int JumpPoint;
    public string Name = "";
    public uint RenameTime;

    // The player record has no source for these.
    public int Id { get; set; }
    public string Data { get; set; } = "";
    public int Coin { get; set; }
    public int CoinPower { get; set; }
    public int SubLayer { get; set; }
    public int SkillCrazeDate { get; set; }
    public int SkillDiamondDate { get; set; }
    public int VideoWatched { get; set; }
    public int LastDate { get; set; }
    public int UpDate { get; set; }
    public int CoreOpened { get; set; }
    public int CorePiece { get; set; }
    public int Death { get; set; }
    public string Phone { get; set; } = "";

    internal static int LayersPerDifficulty => Styles * LayersPerStyle;

    private static int LayersPerStyle => (int)RuleConfig.styleLayerOffset;

    public bool IsVip() => VipDay != 0 || VipTimestamp >= ServerTime.GetServerTime() / 1000;

    public bool IsVipGold() => IsVip();

    public VipType VipType() => GlobalConfig.VipType.Gold;

    /// <summary>The depth, counted across the difficulties.</summary>
    public int LayerAll() => Layer + Difficulty * LayersPerDifficulty;

    public int LayerAllMax() => Math.Max(LayerAll(), LayerReached);

    /// <summary>Whether the player is digging again through layers reached before.</summary>
    public bool IsInPass() => LayerReached > 0 && LayerAll() < LayerReached;

    /// <summary>The style, 0 to 3, so many layers further down.</summary>
    public int StyleWithLayer(int offset = 0) =>
        LayersPerStyle == 0 ? 0 : Math.Max(0, LayerAll() + offset - 1) / LayersPerStyle % Styles;

    /// <summary>The style as asset paths and boss ids count it, from 1.</summary>
    public int StyleInt(int offset = 0) => StyleWithLayer(offset) + 1;

    /// <summary>A style's second boss guards its last layer, but only on the first way down.</summary>
    public int BossIDWithLayer()
    {
        var endsStyle = (LayersPerStyle == 0 ? Layer : Layer % LayersPerStyle) == 0;
        return FirstBossID + 10 * StyleInt() + (endsStyle && LayerAll() >= LayerReached ? 1 : 0);
    }

    public long BuffDiamondValue() => BuffDiamond + Store.weaponNone.DoubleDiamond;

    public float BuffDiamondAll() => Multiplier(BuffDiamondValue());

    public float BuffGoldAll() => Multiplier(BuffGold);

    public float BuffAttackAll() => Multiplier(BuffAttack);

    /// <summary>A gold miner turns <paramref name="mValue"/> percent of the gold bonus into attack.</summary>
    public float BuffAttackAllGoldMiner(int mValue) => Multiplier(BuffGold * mValue / 100f + BuffAttack);

    public float BuffItemAll() => Multiplier(BuffItem);

    // csharpier-ignore
    public override string ToString() => string.Join(
        ',', Coin, Diamond, Layer, SubLayer, ChestOpened, TeamCount, SkillCrazeDate, SkillDiamondDate, VideoWatched,
        LastDate, 0, 0, 0, Event, Difficulty, CoinPower, UpDate, CoreCount, Weapon, CoreOpened, CorePiece, Gift, Death,
        Phone);

    private static float Multiplier(float percent) => 1 + percent / 100;
}
