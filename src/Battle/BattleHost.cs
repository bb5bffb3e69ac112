namespace Tarnby.Battle;

/// <summary>Everything the rules and the simulation need from the program around them. Filled in at start-up.</summary>
public static class BattleHost
{
    public static IPlayerState Player
    {
        get => field ?? throw Unset(nameof(Player));
        set;
    }

    public static IGameRules Rules
    {
        get => field ?? throw Unset(nameof(Rules));
        set;
    }

    public static ITextService Texts
    {
        get => field ?? throw Unset(nameof(Texts));
        set;
    }

    /// <summary>Whether large values are shown with the four-digit Chinese units.</summary>
    public static Func<bool> IsReviewCN { get; set; } = () => false;

    /// <summary>Takes a line for every stage of every cast. While it is null those lines are never built.</summary>
    public static Action<string>? LogInfo { get; set; }

    public static Action<string>? LogError { get; set; }

    /// <summary>For maps, road ties and decoration. Nothing drawn from it may decide a fight.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>The text of a packaged table such as "CSV/unit", or null when there is none.</summary>
    public static Func<string, string?> ReadTable { get; set; } = ReadPackagedTable;

    public static string? ReadPackagedTable(string path)
    {
        var file = Path.Combine(AppContext.BaseDirectory, "content", path + ".csv");
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }

    private static InvalidOperationException Unset(string name) => new($"{nameof(BattleHost)}.{name} is not set.");
}

/// <summary>The player's state. It is read at each use, some of it at every step, and never cached.</summary>
public interface IPlayerState
{
    /// <summary><see cref="CoreType.WeaponNone"/> while there is no user.</summary>
    CoreType Weapon { get; }
    int Difficulty { get; }
    int LayerReached { get; }
    int TeamIndex { get; set; }

    /// <summary>Negative when no team is set aside for bosses.</summary>
    int BossTeam { get; }

    /// <summary>The bare pickaxe's level, earned by going back in time.</summary>
    long WeaponNoneValue { get; }

    /// <summary>The roster holds miner records by reference, so the store must change them in place.</summary>
    MinerData MinerMe { get; }

    MinerData? MinerDataWithID(int id);
    IReadOnlyList<int> TeamList(int teamIndex);

    /// <summary>How many different kinds of miner the team has.</summary>
    int TeamTypeCount(int teamIndex);

    /// <summary><see cref="GlobalConfig.QualityType.None"/> for a core that is not owned.</summary>
    GlobalConfig.QualityType CoreQuality(CoreType type);

    int LayerAll();
    int LayerAllMax();

    /// <summary>The style of the current layer, 0 to 3.</summary>
    int StyleWithLayer();
    bool IsVip();
    bool IsGuideProgressFinish(GlobalConfig.ProgressType step);

    bool HasBuff(GlobalConfig.BuffType type);

    /// <summary>The summed percentages of the running buffs of one type.</summary>
    long BuffValue(GlobalConfig.BuffType type);
    float BuffAttackAll();
    float BuffAttackAllGoldMiner(int minerValue);
    float BuffItemAll();
    float BuffGoldAll();
    float BuffDiamondAll();

    /// <summary>Takes the two totals that arrive with a layer's resources.</summary>
    void StoreLayerBonuses(int diamondCaveTimes, int buffDiamond);

    /// <summary>Takes the boss pieces and the balances that a settlement leaves.</summary>
    void StoreSettlement(int pieceCount, long diamond, ValuePower gold);
}

/// <summary>The rule scripts. Replies come in the order asked and between two steps, never inside the call.</summary>
public interface IGameRules
{
    /// <summary>Read at every step, so it must be a kept snapshot and not a call into the scripts.</summary>
    RuleTuning Tuning { get; }

    void TakeResource(Protocol.TakeResourceReq request, Action<RuleReply<Protocol.TakeResourceResp>> reply);
    void RoomSettle(Protocol.RoomSettleReq request, Action<RuleReply<Protocol.RoomSettleResp>> reply);
}

/// <param name="Code">0 for success; otherwise <paramref name="Resp"/> means nothing.</param>
public readonly record struct RuleReply<T>(T Resp, int Code = 0, string Msg = "");

/// <summary>Translations in the current language, and the filter for words that players type.</summary>
public interface ITextService
{
    string Translate(string key);
    bool HasTranslate(string key);
    void AddSensitiveWords(IEnumerable<string> words);
    void LoadSensitiveWordsFromServer();
}
