/*
 * Runs the real rule scripts for the tests, one player per Session. Send builds the empty
 * response, dispatches the request at NowMs and reads the refusal code; Do, Claim and
 * AssertRefused are built on it and differ in what they expect. Edit changes the player by taking
 * it out, altering it and loading it back. The clock stands still until Wait or a test moves it. A
 * Session owns its scripts and has to be disposed after use.
 */
using Google.Protobuf;
using Tarnby.Protocol;
using Tarnby.Scripting;

namespace Tarnby.Rules.Tests;

/// <summary>The real scripts with one player loaded, and a clock that moves only when told to.</summary>
internal sealed class Session : IDisposable
{
    public const long Start = 1_800_000_000_000;

    public static readonly Dictionary<string, int> OperationIds = Protocol.Files.Gs.msgIDHandlerMap.ToDictionary(
        entry => entry.Value,
        entry => entry.Key
    );

    /// <summary>
    /// Claim counts up from here, so each claim is a new mail and is not refused as already given.
    /// </summary>
    private long lastMailId = 1000;

    public Session(ulong seed = 1)
    {
        // Scripts and NowMs are initialized before this body runs. The time is set before Init so
        // that Init finds the session's clock.
        Scripts.Load();
        Scripts.SetTime(NowMs);
        Scripts.Init(seed);
    }

    // The count of instructions alone bounds a call here: on a busy machine the largest operations take seconds.
    public RuleScripts Scripts { get; } =
        new(
            RuleScripts.Folder(Path.Join(AppContext.BaseDirectory, "rules"), ".lua"),
            limits: new() { MaxDuration = TimeSpan.MaxValue }
        );
    public long NowMs { get; set; } = Start;
    public Player Player => Scripts.Serialize();

    /// <summary>A player past the guide's opening, with a strong leader and deep pockets.</summary>
    public static Session Veteran(int layer = 95, ulong seed = 1)
    {
        var session = new Session(seed);
        session.Edit(player =>
        {
            (player.Layer, player.Diamond) = (layer, 1_000_000);
            (player.GoldValue, player.GoldPower) = (10_000_000, 5);
            player.Miners[0].LevelNew = 300;
            player.CourseProgressMap[(int)ProgressType.ProgressSaveMiner] = true;
            player.CourseProgressMap[(int)ProgressType.ProgressDeeper] = true;
        });
        return session;
    }

    public static IMessage NewMessage(string name) =>
        (IMessage)Activator.CreateInstance(typeof(Player).Assembly.GetType($"Tarnby.Protocol.{name}", true)!)!;

    public static GetObjectReq Mail(long id, ProductType product, string attach = "") =>
        new()
        {
            Id = Number.NewInt64(id),
            Obj = new() { Id = (uint)product, Attach = attach },
        };

    public static GetObjectReq Video(ProductType product, string attach = "") =>
        new()
        {
            Type = (uint)GetObjectType.GetObjectWatchAds,
            Obj = new() { Id = (uint)product, Attach = attach },
        };

    public void Edit(Action<Player> change)
    {
        var player = Player;
        change(player);
        Scripts.Deserialize(player);
    }

    public int[] AddMiners(params MinerData[] miners)
    {
        Edit(player =>
        {
            // With NextMinerId at 5, two miners get 5 and 6 and the counter ends at 7. The ids are
            // written into the caller's own messages.
            foreach (var miner in miners)
                miner.Id = player.NextMinerId++;
            player.Miners.AddRange(miners);
        });
        return [.. miners.Select(miner => miner.Id)];
    }

    /// <summary>
    /// Half a minute is 30000 ms; a part of a millisecond is dropped.
    /// </summary>
    public void Wait(double minutes) => NowMs += (long)(minutes * 60_000);

    public Outcome Send(IMessage req)
    {
        // HireMinerReq becomes HireMiner, whose response is HireMinerResp. A request whose
        // operation is not in OperationIds throws instead of being refused.
        var operation = req.Descriptor.Name[..^"Req".Length];
        var resp = NewMessage(operation + "Resp");
        var checksum = Scripts.Dispatch(OperationIds[operation], req, resp, NowMs);
        return new(resp, (Refusal)Scripts.UserError.Code, checksum);
    }

    public void Do(IMessage req) => Do<IMessage>(req);

    public TResp Do<TResp>(IMessage req)
    {
        var outcome = Send(req);
        Assert.Equal(Refusal.None, outcome.Refusal);
        return (TResp)outcome.Resp;
    }

    public GetObjectResp Claim(ProductType product, string attach = "") =>
        Do<GetObjectResp>(Mail(++lastMailId, product, attach));

    public void AssertRefused(Refusal expected, IMessage req)
    {
        var before = Player;
        Assert.Equal(expected, Send(req).Refusal);
        Assert.Equal(before, Player);
    }

    public GoToNextLayerResp BeatBoss()
    {
        Do(new RoomSettleReq { PieceNum = 6 });
        Do(new StartBattleReq { Version = 233 });
        return Do<GoToNextLayerResp>(new GoToNextLayerReq { Frame = 50 });
    }

    /// <summary>
    /// The key is pasted into Lua code, so it can be a path such as
    /// payConfigByProductTypeMap[1].value1.
    /// </summary>
    public int Tuning(string key) => Scripts.Lua.DoString<int>($"return config.{key}");

    public void Dispose() => Scripts.Dispose();
}

internal sealed record Outcome(IMessage Resp, Refusal Refusal, uint Checksum);

/// <summary>The codes of rules/errors.lua.</summary>
public enum Refusal
{
    None,
    NoPlayer = 20,
    /// <summary>
    /// Counts on from 20, so this is 21 and BadName is 35. The order has to match the scripts'
    /// codes, and an entry put in between shifts all later ones.
    /// </summary>
    BadRequest,
    NoDiamonds,
    NoGold,
    NotOwned,
    AtLimit,
    TooSoon,
    Locked,
    NoPieces,
    NoFight,
    OldClient,
    AlreadyGiven,
    NothingToClaim,
    WrongMiner,
    NoGem,
    BadName,
}
