/*
 * Produces a random but repeatable stream of requests for a player. Next picks an operation,
 * favouring those open only for the moment, Fitting fills in a request from what the player owns,
 * and one time in four Spoil damages a field of it. All choices come from one seeded generator, so
 * adding, removing or reordering a draw changes everything that follows for a given seed. The same
 * seed gives the same requests only if the player passed in is also the same at each step.
 */
using System.Collections;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

/// <summary>Makes up requests: mostly ones that fit the player, sometimes with a field spoiled.</summary>
internal sealed class Monkey(int seed)
{
    /// <summary>
    /// Sorted, because a choice is made by index and must not depend on the order in which the
    /// dictionary lists its keys.
    /// </summary>
    private static readonly string[] Operations = [.. Session.OperationIds.Keys.Order()];
    private static readonly ProductType[] Products = Enum.GetValues<ProductType>();
    /// <summary>
    /// Zero, negatives, small values that may be real ids, and both ends of the int range, where
    /// sums and products overflow.
    /// </summary>
    private static readonly int[] OddNumbers = [0, -1, 1, 2, 3, 7, 100, 100_000, int.MaxValue, int.MinValue];
    /// <summary>
    /// Broken JSON, a piece of Lua, and well-formed JSON whose count is negative or far too large
    /// for an integer.
    /// </summary>
    private static readonly string[] OddTexts = ["", "{", "os.exit()", """{"num":-5}""", """{"num":1e99}""", "\n"];

    private readonly Random random = new(seed);

    /// <summary>
    /// One pause in forty is long, up to 1499; the others run from -0.1 to just under 1.9, so time
    /// occasionally steps backwards.
    /// </summary>
    public double Pause() => random.Next(40) == 0 ? random.Next(1500) : random.NextDouble() * 2 - 0.1;

    public IMessage Next(Player player)
    {
        // GetObject gets an extra one in six because it covers many products; drawn evenly, it
        // would be just one operation among the rest.
        var req = Fitting(Urgent(player) ?? (random.Next(6) == 0 ? "GetObject" : Pick(Operations)), player);
        if (random.Next(4) == 0)
            Spoil(req);
        return req;
    }

    // What is only possible for a moment would hardly ever come up by chance.
    private string? Urgent(Player player) =>
        random.Next(2) == 0 ? null
        : player.BattleStatus.Count > 0 ? Pick(["GoToNextLayer", "BossRelive", "BossVerify", "GetObject"])
        : player.MagicCaveEventType != 0 ? "MagicCaveSelect"
        : null;

    /// <summary>
    /// An empty sequence gives the default, null for a class and 0 for a number, which is why
    /// callers follow it with ?? and a substitute.
    /// </summary>
    private T? Pick<T>(IEnumerable<T> items) =>
        items.ToList() is { Count: > 0 } list ? list[random.Next(list.Count)] : default;

    /// <summary>
    /// Takes between 1 and most ids in random order, without repeating an element, and returns none
    /// if there are none to take.
    /// </summary>
    private int[] Some(IEnumerable<int> ids, int most = 4) =>
        [.. ids.OrderBy(_ => random.Next()).Take(random.Next(most) + 1)];

    /// <summary>
    /// Builds a request that is plausible for the operation but not sure to be accepted: the ids
    /// come from the player, while prices, limits and counts are not checked. An operation without
    /// an arm of its own gets an empty request.
    /// </summary>
    private IMessage Fitting(string? operation, Player player)
    {
        var crew = player.Miners.Where(miner => miner.Status && miner.Type != 0).ToList();
        // Without any crew, the first miner on the list stands in, so later arms always have an id
        // to send.
        var miner = Pick(crew) ?? player.Miners[0];
        // Stars are not compared, so the materials may match in type and quality and still be
        // wrong for the merge.
        var alike = crew.Where(other => other != miner && (other.Type, other.Quality) == (miner.Type, miner.Quality));
        // The bound doubles with each star: a two-star miner is offered 1 to 8 materials, which
        // covers too few, the right four, and too many.
        var materials = Some(alike.Select(other => other.Id), 2 << miner.Star);
        var found = Some(player.Miners.Where(other => !other.Status).Select(other => other.Id));
        var chests = Some(player.Chests.Select(chest => chest.Id));
        var stones = Some(player.Stones.Select(stone => stone.Id));
        // A player without gems gets an empty one, and the gem requests then ask for type 0 and
        // value 0.
        var gem = Pick(player.Gems) ?? new();
        var wearer = Pick(crew.Where(other => other.GemLevel > 0)) ?? miner;
        var starred = Pick(crew.Where(other => other.Star >= 5)) ?? miner;
        // From 0 to 2. Besides a team, it serves as the kind of object in SellObject and
        // ConfigAutoSell, where it must agree with the order of chests, found and stones.
        var team = random.Next(3);
        // The first GetObject arm has a condition and must stay ahead of the plain one, which
        // takes the other half of the cases. The video's JSON carries every id a product might ask
        // for, with 0 for what the player lacks.
        return operation switch
        {
            "GetObject" when random.Next(2) == 0 => Session.Video(
                (ProductType)Pick([6, 7, 10, 11, 12, 13, 16, 20, 21, 23, 1]),
                $$"""
                {"miner_id": {{Pick([miner.Id, found.FirstOrDefault()])}}, "stuff_ids": [{{string.Join(
                    ',',
                    materials
                )}}],
                 "chest_id": {{chests.FirstOrDefault()}}, "stone_id": {{stones.FirstOrDefault()}}}
                """
            ),
            "GetObject" => Session.Mail(
                random.Next(1000),
                Pick(
                    Products.Where(product =>
                        product is not (ProductType.ProductDeathTeam100 or ProductType.ProductVip3)
                    )
                ),
                $$"""{"num": {{random.Next(1, 5)}}, "type": {{random.Next(1, 6)}}, "level": {{random.Next(1, 3)}}}"""
            ),
            "TakeResource" => new TakeResourceReq { MapType = player.CanRequestDiamondCaveMap ? 4 : 0, Percent = 70 },
            "RoomSettle" => new RoomSettleReq
            {
                GoldCount = 40,
                GoldValue = random.Next(100_000_000),
                DiamondCount = 5,
                Diamond = random.Next(20),
                PieceNum = random.Next(7),
            },
            "ExploreMap" => new ExploreMapReq { X = player.CurrentRoom.Objects.FirstOrDefault()?.X ?? 0 },
            "StartBattle" => new StartBattleReq { Version = 233 },
            "EquipWeapon" => new EquipWeaponReq { CoreType = random.Next(6) },
            "UseSkill" => new UseSkillReq { SkillType = (SkillType)random.Next(3) },
            "CompleteCourse" => new CompleteCourseReq { Progress = random.Next(1, 32) },
            "MagicCaveSelect" => new MagicCaveSelectReq { SelectIndex = random.Next(3) },
            "MinerUpgrade" => new MinerUpgradeReq { MinerId = Pick([1, miner.Id]), UpgradeLevel = random.Next(1, 120) },
            "HireMiner" => new HireMinerReq { Ids = { found } },
            "RenameMiner" => new RenameMinerReq { MinerId = Pick([0, miner.Id]), NewName = "Flint" },
            "RerollMinerValue" => new RerollMinerValueReq { MinerId = miner.Id },
            "LockMiner" => new LockMinerReq { MinerId = miner.Id, Lock = random.Next(4) == 0 },
            "AddMinerToTeam" => new AddMinerToTeamReq { MinerId = miner.Id, TeamId = team },
            "RemoveMinerFromTeam" => new RemoveMinerFromTeamReq { MinerId = miner.Id, TeamId = team },
            "SwitchTeam" => new SwitchTeamReq { TeamId = team },
            "SetBossTeam" => new SetBossTeamReq { TeamId = team },
            "UpgradeMinerStar" => new UpgradeMinerStarReq { MinerId = miner.Id, StuffIds = { materials } },
            "UpgradeMinerStarBatch" => new UpgradeMinerStarBatchReq { MinerIds = { materials } },
            "UpgradeMinerQuality" => new UpgradeMinerQualityReq { MinerId = starred.Id },
            "UpgradeMinerQualityBatch" => new UpgradeMinerQualityBatchReq { MinerIds = { miner.Id } },
            "UpgradeMinerLevelAdd" => new UpgradeMinerLevelAddReq { MinerId = starred.Id, StuffIds = { miner.Id } },
            "SellMiner" => new SellMinerReq { MinerIds = { miner.Id } },
            "SellChest" => new SellChestReq { ChestIds = { chests } },
            "SellObject" => new SellObjectReq
            {
                Type = (AutoSellFirstLevelType)team,
                ObjectIds = { new[] { chests, found, stones }[team] },
            },
            "ConfigAutoSell" => new ConfigAutoSellReq
            {
                Configs =
                {
                    new AutoSell
                    {
                        // Only kind 1 has a second-level type. The range includes type 4 with
                        // quality 4, a rule that is refused.
                        FirstLevelType = team,
                        SecondLevelType = team == 1 ? random.Next(1, 6) : 0,
                        Quality = random.Next(1, 5),
                        IsAutoSell = random.Next(2) == 0,
                    },
                },
            },
            "OpenChest" => new OpenChestReq { ChestIds = { chests } },
            "OpenCoreBatch" => new OpenCoreBatchReq { Num = random.Next(1, 11) },
            "CutStone" => new CutStoneReq { StoneIds = { stones } },
            "EquipGem" => new EquipGemReq { MinerId = miner.Id, GemValue = gem.Value },
            "UnEquipGem" => new UnEquipGemReq { MinerId = wearer.Id },
            "MergeGemOnMiner" => new MergeGemOnMinerReq { MinerId = wearer.Id },
            "MergeGem" => new MergeGemReq
            {
                Type = gem.Type,
                GemValue = gem.Value,
                MergedNum = 1,
            },
            "SellGem" => new SellGemReq
            {
                Type = gem.Type,
                GemValue = gem.Value,
                SellCount = 1,
            },
            "GoldExchange" => new GoldExchangeReq { Diamond = random.Next(1, 1000) },
            "DeleteEmail" => new DeleteEmailReq { EmailId = Number.NewInt64(random.Next(1000)) },
            _ => Session.NewMessage(operation + "Req"),
        };
    }

    /// <summary>
    /// Damages one randomly chosen field in place, going down into nested messages when it meets
    /// one.
    /// </summary>
    private void Spoil(IMessage message)
    {
        // A message type without fields has nothing to pick and stays as it is.
        if (Pick(message.Descriptor.Fields.InDeclarationOrder()) is not { } field)
            return;
        // The number is drawn even if the field turns out not to need it.
        var (number, value) = (Pick(OddNumbers), field.Accessor.GetValue(message));
        // Lists of ints are tested first because they are also IList, which the next branch
        // handles by its first element. They gain an odd number or a repeat of their first id. A
        // nested message is spoiled three times in four and otherwise cleared, since Odd has no
        // value for it.
        if (value is IList<int> ids)
            ids.Add(random.Next(2) == 0 ? number : ids.FirstOrDefault());
        else if ((value is IList list ? list[0] : value) is IMessage inner && random.Next(4) > 0)
            Spoil(inner);
        else if (Odd(field.FieldType, number) is { } odd)
            field.Accessor.SetValue(message, odd);
        else
            field.Accessor.Clear(message);
    }

    /// <summary>
    /// Returns a value of the exact type the field's accessor expects, or null to have the field
    /// cleared. The casts wrap, so -1 becomes 4294967295 as UInt32, and the shift by 32 takes an
    /// Int64 beyond the int range: 1 becomes 4294967296.
    /// </summary>
    private object? Odd(FieldType type, int number) =>
        type switch
        {
            FieldType.Int32 or FieldType.Enum => number,
            FieldType.UInt32 => (uint)number,
            FieldType.Int64 => (long)number << Pick([0, 32]),
            FieldType.Double => Pick([number, double.NaN]),
            FieldType.String => Pick(OddTexts),
            _ => null,
        };
}
