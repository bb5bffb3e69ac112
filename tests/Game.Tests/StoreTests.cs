/*
 * Checks what the store makes of the player's record and of mail. The first test edits a stored
 * player, hands it to Store.Init and reads back the sorted, merged and filtered result. The second
 * moves the depth and the diamonds through the store's update methods and reads the derived values
 * from User. The mail theory needs no session, only a bare stage and a language. Miner and Gem
 * build records in which a test names just what matters to it.
 */
namespace Tarnby.Game.Tests;

public sealed class StoreTests
{
    [Fact]
    public void The_build_orders_the_record_and_skips_what_has_no_place() =>
        TestGame.Play(
            Save.New,
            game =>
            {
                // Best first, each behind the one before for the next reason in line.
                MinerData[] ranked =
                [
                    Miner(2, quality: 1),
                    Miner(3, quality: 5),
                    Miner(4, star: 1, type: 5),
                    Miner(5),
                    Miner(6, type: 2, locked: true),
                    Miner(7, type: 2, value: 9),
                    Miner(9, type: 2),
                    Miner(8, type: 2),
                ];
                var player = game.Stored;
                // The miners go in reversed, so the order can only come from the store: miner 2
                // leads despite its low quality, being in the first team, then count quality,
                // star, lower type, locked, value and last the higher id, 9 before 8.
                player.Miners.Add(ranked.Reverse());
                // No miner has the id 404, so the team's type list below holds only miner 2's
                // type.
                player.Teams[0].MinerIds.Add([2, 404]);
                player.Teams.Add(new Protocol.TeamData { Id = 3, MinerIds = { 3 } });
                player.AutoSellConfig = new() { Config = { "1.3.2", "1.6.2", "0.1.1", "2.4", "x.0.1" } };
                // Equal type and level are added up, so 1 and 4 of type 2 at level 3 become 5;
                // counts of zero or less are dropped, and the higher level comes first within a
                // type.
                player.Gems.Add([Gem(2, 3, 1), Gem(1, 5, 1), Gem(1, 3, 1), Gem(2, 3, 4), Gem(3, 9, 0), Gem(3, 7, -2)]);
                player.Items.Add([
                    new Protocol.ItemInfo
                    {
                        ItemType = 44,
                        Quality = 1,
                        Num = 1,
                    },
                    new() { ItemType = 2, Num = 1 },
                ]);
                Store.Init(player);

                Assert.Equal(ranked, Store.miners);
                Assert.Equal([1], Store.teamList[0].TypeList);
                var switches = Store
                    .autoDic.Values.SelectMany(kind => kind.Values)
                    .SelectMany(type => type.Values)
                    .ToList();
                Assert.Equal(28, switches.Count);
                // Of the five entries only "1.3.2" finds a switch; the others name none, are too
                // short or are not numbers, and must neither throw nor turn anything on.
                Assert.Same(Store.autoDic[AutoType.Miner][3][QualityType.Rare], switches.Single(rule => rule.IsAuto));
                Assert.Equal("Gold,Lv.5,数量=1 Gold,Lv.3,数量=1 Robot,Lv.3,数量=5", string.Join(' ', Store.gemsList));
                Assert.Equal(0, User.BuffAttack);

                // The clone carries miner 5's data but is another object, and the store must not
                // take it for the one it holds.
                var equal = ranked[3].Clone();
                Store.RemoveMiner(equal);
                Assert.Equal(ranked, Store.miners);
                Assert.False(Store.TeamAddMiner(equal, 0));
                Assert.False(Store.TeamContainsMiner(equal, 3));
            }
        );

    [Fact]
    public void Depth_gives_styles_bosses_and_the_pickaxes_bonuses() =>
        TestGame.Play(
            Save.New,
            _ =>
            {
                (int Depth, int Reached, int Difficulty, int Layer, int Boss)[] depths =
                [
                    (0, 0, 0, 0, 100011),
                    (40, 0, 0, 40, 100041),
                    (41, 0, 1, 1, 100010),
                    (60, 60, 1, 20, 100021),
                    (60, 61, 1, 20, 100020),
                ];
                // A difficulty spans 40 layers, so 41 is layer 1 of the next and 60 is layer 20.
                // The last two rows differ only in the depth reached: once it is past the current
                // depth, the boss changes.
                foreach (var row in depths)
                {
                    Store.UpdateLayer(row.Depth);
                    Store.UpdateReachedLayer(row.Reached);
                    Assert.Equal(
                        row,
                        (User.LayerAll(), User.LayerReached, User.Difficulty, User.Layer, User.BossIDWithLayer())
                    );
                }

                (RuleConfig.gemSuccessTimesLayer, RuleConfig.gemBaseSuccessTimes) = ([100, 200], 2);
                // A threshold counts only once it is passed: 200 still gives the base of 2 and 201
                // gives 3. Passing the first one, as 150 does, adds nothing.
                foreach (var (reached, cuts) in (ValueTuple<int, int>[])[(50, 2), (150, 2), (200, 2), (201, 3)])
                {
                    Store.UpdateReachedLayer(reached);
                    Assert.Equal(cuts, Store.weaponNone.CutGemSuccessTimes);
                }

                (RuleConfig.maxDiamond, User.Diamond) = (500, 490);
                // The gain stops at the limit, 490 + 20 giving 500 and not 510, while spending has
                // no floor: 500 - 510 leaves -10.
                Store.UserAddDiamond(20);
                Store.UserAddDiamond(-510);
                Assert.Equal(-10, User.Diamond);
            }
        );

    /// <summary>
    /// Traditional Chinese falls back to Simplified before English, for title and content
    /// separately. A backslash and n left in the decoded text become a line break, 7.9 is cut to 7,
    /// and a missing or unreadable count is 1. Text that is not in the expected form reads as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(
        "En",
        """{"title":{"En":"Hi","Zh_Hans":"你好"},"content":{"En":"a\\nb"}}""",
        """{"num":7.9}""",
        "Hi",
        "a\nb",
        7
    )]
    [InlineData("Zh_Hant", """{"title":{"En":"Hi","Zh_Hans":"你好"},"content":{"En":"a"}}""", "{}", "你好", "a", 1)]
    [InlineData("En", """{"title":"Hi"}""", null, "", "", 1)]
    [InlineData("En", "<html>", "[", "", "", 1)]
    public void A_mail_reads_in_the_players_language(
        string language,
        string json,
        string? attach,
        string title,
        string content,
        int count
    ) =>
        BareStage.Run(_ =>
        {
            VelConfig.SetLanguage(Enum.Parse<VelEnum.LanguageType>(language), save: false);
            var email = new Protocol.Email
            {
                Content = json,
                Attach = attach is null ? null : new() { Attach = attach },
            };
            Store.AddEmail(email);
            // Adding the same mail again must not list it twice.
            Store.AddEmail(email);
            var mail = Assert.Single(Store.emailList);
            Assert.Equal((title, content, count), (mail.title, mail.content, mail.count));
        });

    /// <summary>
    /// The defaults are equal for all, so a miner's rank comes from the arguments it names, its
    /// team and its id.
    /// </summary>
    private static MinerData Miner(
        int id,
        int quality = 2,
        int star = 0,
        int type = 1,
        bool locked = false,
        int value = 1
    ) =>
        new()
        {
            Id = id,
            Quality = quality,
            Star = star,
            Type = type,
            Locked = locked,
            Value = value,
            Status = true,
        };

    private static Protocol.GemData Gem(int type, int level, int count) =>
        new()
        {
            Type = type,
            Value = level,
            Count = count,
        };
}
