/*
 * Checks what the single rules rest on: the player's creation, loading, repair and saving, how
 * errors surface, and whether tuning and texts are complete. Most tests send requests through a
 * Session, while some go to its Scripts directly to load a player, read a Lua table or run the
 * self-test. Lists of operations, keys and names are taken from the enums, types and tables
 * themselves, so new entries are checked without a change here.
 */
using Tarnby.Protocol;
using Tarnby.Scripting;

namespace Tarnby.Rules.Tests;

public class FrameTests
{
    [Fact]
    public void Without_a_player_every_operation_is_refused()
    {
        using var session = new Session();
        // Leaves the scripts started but without a player, which a new session otherwise has.
        session.Scripts.Init(0);

        Assert.All(
            Session.OperationIds.Keys,
            name => Assert.Equal(Refusal.NoPlayer, session.Send(Session.NewMessage(name + "Req")).Refusal)
        );
    }

    [Fact]
    public void Players_differ_by_their_seed_alone()
    {
        using Session first = new(7),
            twin = new(7),
            other = new(8);

        Assert.Equal(first.Player, twin.Player);
        // Each player has three generators, so six different states mean that none is shared,
        // neither within a player nor between the two.
        Assert.Equal(6, first.Player.Randoms.Concat(other.Player.Randoms).DistinctBy(entry => entry.State).Count());
    }

    [Fact]
    public void Saving_overwrites_and_nothing_handed_in_or_out_stays_attached()
    {
        using var session = Session.Veteran();
        var loaded = session.Player;
        session.Scripts.Deserialize(loaded);
        var upgraded = session.Do<MinerUpgradeResp>(new MinerUpgradeReq { MinerId = 1, UpgradeLevel = 1 }).MinerData;
        // Taken after the upgrade but before the tampering, as a separate copy that the next line
        // can't reach.
        var expected = session.Player.Clone();

        // Alters one object handed in, one received in a response and one handed out. None may
        // change the scripts' player, and Serialize must overwrite the altered star in the object
        // it is given.
        loaded.Miners[0].Star = upgraded.Star = session.Player.Miners[0].Star = 9;
        Assert.Equal(expected, session.Scripts.Serialize(loaded));
    }

    [Fact]
    public void The_login_repairs_a_damaged_player_and_leaves_a_sound_one_alone()
    {
        using var session = new Session();
        var sound = session.Player;
        session.Do(new FixDataReq());
        Assert.Equal(sound, session.Player);

        // Damaged in several ways: miners out of order, a level only in the older field, no layer
        // or managers, and a team that names a miner not hired and one that doesn't exist.
        session.Scripts.Deserialize(
            new()
            {
                Miners =
                {
                    new MinerData
                    {
                        Id = 9,
                        Type = 1,
                        Level = 7,
                        Status = true,
                    },
                    new MinerData { Id = 4, Type = 1 },
                },
                Teams =
                {
                    new TeamData { Id = 1, MinerIds = { 4, 9, 77 } },
                },
            }
        );
        session.Do(new FixDataReq());
        var player = session.Player;
        Assert.True(
            player
                is { Layer: 1, SkillManager: not null, BuffMgr: not null, AutoSellConfig: not null, Randoms.Count: 3 }
        );
        // Sorted by id, the level of 7 carried over to LevelNew, and a miner of type 0 added under
        // the next id after 9.
        Assert.True(player.Miners is [{ Id: 4 }, { Id: 9, LevelNew: 7 }, { Id: 10, Type: 0, Quality: 1 }]);
        // The missing teams 0 and 2 are added, and team 1 keeps only the hired miner 9.
        Assert.True(player.Teams is [{ MinerIds: [] }, { Id: 1, MinerIds: [9] }, { Id: 2 }]);
    }

    [Fact]
    public void A_script_error_reaches_the_host_instead_of_passing_for_a_refusal()
    {
        using var session = new Session();
        // Without its pool the mining script fails while it runs, which must surface as an
        // exception and not as an answer with a refusal code.
        session.Edit(player => player.ResourcePool = null);

        Assert.Contains("mine", Assert.Throws<LuaException>(() => session.Send(new TakeResourceReq())).Message);
    }

    [Fact]
    public void The_self_test_passes()
    {
        using var session = new Session();
        var (lines, quit) = (new List<string>(), false);
        session.Scripts.Load("selftest_test");

        session.Scripts.RunSelfTest(new LuaTestSup(lines.Add, () => quit = true), session.NowMs);
        // The self-test reports failure by calling quit, so its output serves as the message.
        Assert.False(quit, string.Join('\n', lines));
        // Guards against a run that finds no tests and would pass for that reason.
        Assert.Contains("Run test: TestRandom", lines);
    }

    [Fact]
    public void The_tuning_has_every_key_that_the_client_reads()
    {
        using var session = new Session();
        // Lua's pairs has no fixed order, so both sides are sorted before they are compared.
        IEnumerable<string> Keys(string table) =>
            session
                .Scripts.Lua.DoString<List<string>>(
                    $"local keys = {{}} for key in pairs({table}) do keys[#keys + 1] = key end return keys"
                )!
                .Order();
        static IEnumerable<string> Members<T>() => typeof(T).GetFields().Select(member => member.Name).Order();

        Assert.Equal(Members<Backend.ClassConfig>(), Keys("config"));
        Assert.Equal(Members<Backend.Classresource>(), Keys("config.resource"));
        // Equal names don't show that the values convert, so the table is also read in full and
        // one nested dictionary counted.
        Assert.True(
            session.Scripts.Lua.ReadTable<Backend.ClassConfig>("config") is { minerActiveLayerWithTypeDic.Count: 6 }
        );
    }

    [Fact]
    public void Whatever_the_rules_name_has_a_text()
    {
        using var session = Session.Veteran();
        // Names are drawn at random, so 500 gifts are claimed to meet a wide range of them.
        var miners = session.Claim(ProductType.ProductGmsendDeath, """{"num": 500}""").BuyDeathResult.Deathes;
        var products = session.Scripts.Lua.ReadTable<Backend.ClassConfig>("config")!.payConfigs!;
        string[] keys =
        [
            session.Player.Miners[0].Name,
            .. miners.Select(gift => gift.Miner.Name),
            .. products.Select(product => product.id!),
            .. Enum.GetValues<Refusal>()[1..].Select(code => $"Error{(int)code}"),
            .. Enum.GetNames<Battle.GlobalConfig.ItemType>()[..^1],
            .. Enum.GetNames<Battle.GlobalConfig.CoreType>()
                .Where(name => name.StartsWith("Core", StringComparison.Ordinal))
                .SelectMany(name => new[] { name, name + "Info" }),
        ];

        // Checks one direction only: a text that nothing here names is allowed.
        Assert.All(keys, key => Assert.Contains(key, Texts.Keys));
    }
}
