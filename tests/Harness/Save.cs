using Tarnby.Protocol;
using Tarnby.Scripting;

namespace Tarnby.Harness;

/// <summary>The prepared players that a test can start from.</summary>
public enum Save
{
    /// <summary>What the server makes for a new account. The guide is about to begin.</summary>
    New,

    /// <summary>Layer 15 with the whole guide done: a small crew, a few chests and caves, modest savings.</summary>
    MidGame,

    /// <summary>Layer 125 after going back in time: strong and rich, with some of everything.</summary>
    Late,

    /// <summary><see cref="Late"/>, with permanent VIP and the gift.</summary>
    Vip,

    /// <summary>
    /// <see cref="Late"/>, with the largest team that the rules allow: the player's own miner at the level of the
    /// last place, and the first team filled with hired miners until the rules refuse one more.
    /// </summary>
    FullTeam,
}

/// <summary>Makes a prepared player through the real rules, so that it is one they could have made.</summary>
internal sealed class SaveMaker : IDisposable
{
    private readonly RuleScripts scripts = new(
        RuleScripts.Folder(Path.Join(AppContext.BaseDirectory, "rules"), ".lua")
    );
    private readonly long now = Time.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    // Far from the ids that the server gives its notifications.
    private long lastMailId = 1_000_000;

    public Player Make(Save save)
    {
        scripts.Load();
        scripts.SetTime(now);
        scripts.Init(1);
        if (save == Save.MidGame)
            MidGame();
        if (save is Save.Late or Save.Vip or Save.FullTeam)
            Late();
        if (save == Save.FullTeam)
            FillTeam();
        if (save == Save.Vip)
        {
            Claim(ProductType.ProductVip3);
            Claim(ProductType.ProductGift);
        }
        var player = scripts.Serialize();
        player.DoubleIapList.Clear();
        return player;
    }

    public void Dispose() => scripts.Dispose();

    private void MidGame()
    {
        Begin(layer: 15, level: 40, diamonds: 5_000, goldPower: 0);
        Recruit(kinds: 2, level: 30, quality: 2);
        Claim(ProductType.ProductGmsendChest, """{"num":3}""");
        Claim(ProductType.ProductGmsendCave, """{"num":2}""");
        Claim(ProductType.ProductCoreByNum, """{"num":2}""");
    }

    private void Late()
    {
        Begin(layer: 125, level: 2_000, diamonds: 50_000_000, goldPower: 12);
        Edit(player => (player.ReachedMaxLayer, player.CanBackInTime, player.OfflineJumpPoint) = (115, true, 5));
        Recruit(kinds: 5, level: 1_500, quality: 4);
        Claim(ProductType.ProductGmsendChest, """{"num":30}""");
        Send(
            BizMsgType.OpenChest,
            new OpenChestReq { ChestIds = { scripts.Serialize().Chests.Take(18).Select(chest => chest.Id) } },
            new OpenChestResp()
        );
        Claim(ProductType.ProductCoreByNum, """{"num":40}""");
        for (var opened = 0; opened < 20; opened++)
            Send(BizMsgType.OpenCore, new OpenCoreReq(), new OpenCoreResp());
        Claim(ProductType.ProductGmsendStone, """{"num":8}""");
        Claim(ProductType.ProductGmsendCave, """{"num":3}""");
        for (var kind = 1; kind <= 5; kind++)
            Claim(ProductType.ProductGmsendGem, $$"""{"num":4,"type":{{kind}},"level":{{kind * 2}}}""");
    }

    private void FillTeam()
    {
        var lastPlace = scripts.Lua.DoString<double>(
            "return config.upgradeTeamCountList[#config.upgradeTeamCountList]"
        );
        var atLimit = (int)scripts.Lua.DoString<double>("return require('errors').AtLimit.code");
        Edit(player => player.Miners[0].LevelNew = (long)lastPlace);
        var claims = 0;
        while (true)
        {
            var player = scripts.Serialize();
            var team = player.Teams[player.ActiveTeam].MinerIds;
            if (player.Miners.Skip(1).FirstOrDefault(miner => !team.Contains(miner.Id)) is not { } spare)
            {
                Claim(ProductType.ProductGmsendMiner, $$"""{"num":5,"type":{{claims++ % 5 + 1}}}""");
                continue;
            }
            Edit(player => player.Miners.Single(miner => miner.Id == spare.Id).Status = true);
            scripts.Dispatch(
                (int)BizMsgType.AddMinerToTeam,
                new AddMinerToTeamReq { MinerId = spare.Id, TeamId = player.ActiveTeam },
                new AddMinerToTeamResp(),
                now
            );
            if (scripts.UserError.Code == atLimit)
                return;
            if (scripts.UserError.Code != 0)
                throw new InvalidOperationException($"The rules refused a place in the team: {scripts.UserError.Msg}");
        }
    }

    private void Begin(int layer, long level, long diamonds, int goldPower) =>
        Edit(player =>
        {
            (player.Layer, player.Diamond, player.GoldValue, player.GoldPower) = (
                layer,
                diamonds,
                10_000_000,
                goldPower
            );
            player.Miners[0].LevelNew = level;
            foreach (var step in Enum.GetValues<Battle.GlobalConfig.ProgressType>().Skip(1))
                player.CourseProgressMap[(int)step] = true;
        });

    /// <summary>Of each kind: one in the first team, two more hired, and two that are only found.</summary>
    private void Recruit(int kinds, long level, int quality)
    {
        for (var kind = 1; kind <= kinds; kind++)
            Claim(ProductType.ProductGmsendMiner, $$"""{"num":5,"type":{{kind}}}""");
        Edit(player =>
        {
            var team = player.Teams[0].MinerIds;
            team.Clear();
            foreach (var (place, miner) in player.Miners.Skip(1).Index())
            {
                var rank = place % 5;
                (miner.Status, miner.LevelNew) = (rank < 3, rank == 0 ? level : 1);
                miner.Quality = Math.Max(1, rank == 0 ? quality : quality - rank % 3);
                miner.Value = (int)
                    scripts.Lua.DoString<double>($"return config.minerValueByQualityDic[{miner.Quality}].b");
                if (rank == 0)
                    team.Add(miner.Id);
            }
        });
    }

    private void Edit(Action<Player> change)
    {
        var player = scripts.Serialize();
        change(player);
        scripts.Deserialize(player);
    }

    private void Claim(ProductType product, string attach = "") =>
        Send(
            BizMsgType.GetObject,
            new GetObjectReq
            {
                Id = Number.NewInt64(++lastMailId),
                Obj = new() { Id = (uint)product, Attach = attach },
            },
            new GetObjectResp()
        );

    private void Send(BizMsgType type, Google.Protobuf.IMessage request, Google.Protobuf.IMessage response)
    {
        scripts.Dispatch((int)type, request, response, now);
        if (scripts.UserError.Code != 0)
            throw new InvalidOperationException($"The rules refused {type} {request}: {scripts.UserError.Msg}");
    }
}
