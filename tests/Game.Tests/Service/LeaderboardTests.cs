/*
 * Checks the ranking screens: choosing a name, reading both boards, the player's own place and the
 * behaviour without a server. The larger tests add rivals to the test server, open the board and
 * read the names back from the labels on screen. Submit types and confirms a name, and Listed and
 * Names turn the visible labels into a list from top to bottom. The last test skips the screen and
 * checks the insertion of the player into fetched entries directly.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Tests.Ledger;

namespace Tarnby.Game.Tests;

public class LeaderboardTests
{
    [Fact]
    public void APlayerTakesAFreeNameSeesBothBoardsAndPaysForTheNextName() =>
        Play(
            Save.Late,
            ledger =>
            {
                // Exactly 18 characters, the longest name allowed, so one more exclamation mark is
                // too long. It contains markup and a placeholder, which the boards must show
                // literally.
                const string name = "<b>{0}</b> Digger!";
                // Deeper than the others but nine days older, so this rival is missing from the
                // first board and leads the second.
                ledger.Game.AddRival("Veteran", layer: 300, daysOlder: 9);
                ledger.Game.AddRival("Ahead", layer: 200);
                ledger.Game.AddRival("Behind", layer: 100);
                var nameless = Tr("kNoName", ledger.Game.AddRival("", layer: 50));
                ledger.Tap("floorUI");
                foreach (
                    var (refused, reason) in ((string, string)[])
                        [("", "NameTooShort"), (name + "!", "NameTooLong"), ("Ahead", "NameExisted")]
                )
                {
                    Submit(ledger, refused);
                    ledger.AwaitToast(reason, 18);
                }
                // The first name is free, yet it must change the stored player.
                ledger.Costs(0, () => Submit(ledger, name));

                ledger.Host.WaitFor(() => Listed().Any());
                Assert.Equal(["Ahead", name, "Behind", nameless], Listed());
                // Names are sorted from the top down, so the last three on the whole screen are
                // the player's own place with its two neighbours, below the table.
                Assert.Equal(["Ahead", name, "Behind"], Names(rankListUi).TakeLast(3));
                ledger.Tap(Tr("RankLayer"));
                ledger.Host.WaitFor(() => Listed().Any());
                Assert.Equal(["Veteran", "Ahead", name, "Behind", nameless], Listed());

                rankListFirstUi.Show();
                // Submitting the name already held must change nothing. The new name that follows
                // is the one that has to be paid for.
                ledger.Refuses(() => Submit(ledger, name));
                ledger.Enter("Mole");
                ledger.Buy("confirm");
                Assert.Equal("Mole", ledger.Game.Stored.Name);
            }
        );

    [Fact]
    public void WithTheServerDownATabShowsNoRowsOfTheOtherBoardAndSaysWhy() =>
        Play(
            Save.Late,
            player => player.Name = "Mole",
            ledger =>
            {
                for (var rival = 1; rival <= 20; rival++)
                    ledger.Game.AddRival($"Rival {rival}", layer: 10 * rival);
                ledger.Tap("floorUI");
                ledger.Host.WaitFor(() => Listed().Any());
                ledger.Game.StopServer();

                ledger.Host.Tap(Tr("RankLayer"));
                // Checked before the network error is awaited: the first board's rows must
                // disappear with the switch and not linger under the wrong tab.
                Assert.Empty(Names(rankListUi));
                ledger.Host.Drag(Vector2.Zero, new(0, 400));
                ledger.Host.RunUntil(() => rankListUi.Texts().Contains(Tr("NetworkError")));
                ledger.Tap(Tr("RankLayerDate"));
                ledger.AwaitToast("NetworkError");
                // Back on the first tab the refresh fails too, but the rows fetched before the
                // server stopped are still shown.
                Assert.NotEmpty(Listed());
                ledger.Tap("close");

                rankListFirstUi.Show();
                ledger.Refuses(() => Submit(ledger, "Vole"));
                ledger.AwaitToast("NetworkError");
                ledger.Tap("close");
                Assert.False(IsShowUI());
            }
        );

    [Fact]
    public void BeyondTheFirstThousandTheNeighboursAreUnrankedToo() =>
        Play(
            Save.Late,
            _ =>
            {
                rankListUi.Show();
                rankListUi.ShowMyPlace(
                    new()
                    {
                        myRank = -1,
                        before = Entry("a", 9),
                        after = Entry("b", 8),
                    }
                );
                // A rank of -1 means unranked, and both neighbours must then read the same as the
                // player, which gives three labels.
                Assert.Equal(3, rankListUi.Texts().Count(text => text == "1000+"));
                // Without neighbours, an unranked player must not be presented as the top of the
                // board.
                rankListUi.ShowMyPlace(new() { myRank = -1 });
                Assert.DoesNotContain(Tr("kRankTop"), rankListUi.Texts());
            }
        );

    /// <summary>
    /// Ranks count from 0 and ties go to those already listed: depth 5 against 9, 5, 5, 1 lands at
    /// index 3, ahead of the 1. With no shallower entry the player is left off with -1, except on
    /// an empty board. A player already listed is not added again.
    /// </summary>
    [Theory]
    [InlineData("", 5, "me", 0)]
    [InlineData("a:9 b:5 c:5 d:1", 5, "a b c me d", 3)]
    [InlineData("a:9 b:5", 5, "a b", -1)]
    [InlineData("a:9 me:1", 20, "a me", -1)]
    public void ThePlayerIsPlacedByTheirLocalDepth(string fetched, int depth, string expected, int myRank)
    {
        // The last character is the score and the two last are cut from the id, so the test data
        // can only use scores of one digit.
        var entries = fetched
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(entry => Entry(entry[..^2], entry[^1] - '0'));
        var board = new RankData { items = [.. entries], myRank = -1 };
        RankListUI.TryInsertMyRankData(board, Entry("me", depth));
        Assert.Equal((expected, myRank), (string.Join(' ', board.items.Select(entry => entry.id)), board.myRank));
    }

    private static RankElement Entry(string id, int score) =>
        new()
        {
            id = id,
            name = id,
            score = score,
        };

    private static void Submit(Ledger ledger, string name)
    {
        ledger.Enter(name);
        ledger.Tap("confirm");
    }

    /// <summary>
    /// Only the table is searched, which leaves out the player's own place. The labels are read
    /// when the result is enumerated, so a waiting condition must call this again for each check.
    /// </summary>
    private static IEnumerable<string> Listed() => Names(rankListUi.Find("tableView")!);

    /// <summary>The names that are shown as plain text, from the top down.</summary>
    private static IEnumerable<string> Names(Node screen) =>
        from label in screen.FindAll<Label>()
        where label is { Name: "nameTxt", Rich: false, Text: not "" }
        orderby label.WorldPosition.Y descending
        select label.Text;
}
