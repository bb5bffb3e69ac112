/*
 * Plays the cave screens and the journey back in time through the real user interface. Each test
 * starts from a save, some of them after changing the player, then taps buttons by name and runs
 * the host until a screen or flag changes. The screens and GlobalGame's flags are global, so a
 * test checks both: a cave is over only when its screen is closed and its flag is cleared.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game.Tests;

public class CaveScreenTests
{
    [Fact]
    public void EveryMagicCaveIsPlayedToItsEndInWords() =>
        Ledger.Play(
            Save.Vip,
            player => (player.MagicCaveNum, player.ReachedMaxLayer) = (99, 400),
            ledger =>
            {
                var host = ledger.Host;
                ledger.Game.StopServer();
                // The server would pick the event itself, so its handler is wrapped. The real one
                // runs first and its pick is then overwritten in the player and in the response
                // alike, which keeps server and client on the same event. The global "wanted" is
                // read at each call, so setting it before the tap is enough.
                ledger.Game.RunLua(
                    """
                    local handlers = require 'handlers'
                    local enter = handlers.UseMagicCave
                    handlers.UseMagicCave = function(player, req, resp)
                      enter(player, req, resp)
                      player.magic_cave_event_type, resp.event_type = wanted, wanted
                    end
                    """
                );
                foreach (var (@event, options) in GameConfig.CaveEventDic)
                {
                    // The others are purchases, or a video that a VIP is never shown.
                    foreach (
                        var option in Enumerable.Range(
                            0,
                            @event is EventType.DeathFaith or EventType.GoldBuff ? 1 : options
                        )
                    )
                    {
                        ledger.Game.RunLua($"wanted = {(int)@event}");
                        ledger.Tap("caveEvent");
                        // The option under test is taken on the first pass only; if the cave goes
                        // on, later passes take option 0 until the screen closes. For option 2 the
                        // taps are option2, option0, option0 and so on.
                        for (var next = option; ; next = 0)
                        {
                            host.RunUntil(() => ledger.Shows("option0"));
                            AssertWorded();
                            ledger.Tap($"option{next}");
                            AssertWorded();
                            // A choice can bring up the hiring screen or the one for gains. They
                            // are put away here so that the loop can go on with the cave itself.
                            minerHireUI.Active = false;
                            if (ledger.Shows("okBT"))
                                ledger.Tap("okBT");
                            minerHireUI.Active = gotUI.Active = false;
                            if (!caveEnterUI.Active)
                                break;
                        }
                        Assert.False(GlobalGame.isCave);
                        Assert.Empty(ledger.Game.StoreDifferences());
                    }
                }

                // A text that starts with "Event" is a key that found no translation, and a brace
                // is a placeholder that was never filled. It runs before and after the choice,
                // since both the question and its outcome are worded.
                void AssertWorded() =>
                    Assert.DoesNotContain(
                        host.Texts,
                        text => text.StartsWith("Event", StringComparison.Ordinal) || text.Contains('{')
                    );
            }
        );

    [Fact]
    public void AFailedChoiceClosesTheCave() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                // With this operation broken the choice cannot succeed, and the player must still
                // get out: neither the screen nor the flag may stay on.
                ledger.Break("MagicCaveSelect");
                ledger.Tap("caveEvent");
                ledger.Tap("option0");
                Assert.False(caveEnterUI.Active || GlobalGame.isCave);
            }
        );

    [Theory]
    [InlineData(Save.Late, nameof(FreeBT))]
    [InlineData(Save.Vip, "firstFreeBT")]
    public void TheDiamondCaveIsEntered(Save save, string button) =>
        TestGame.Play(
            save,
            player => player.DiamondCaveCount = 1,
            game =>
            {
                GlobalGame.FoundDiamondCave();
                game.Host.Tap("caveDiamondEvent");
                game.Host.Tap(button);
                // The battle changes some time after the tap, and the manager may be null
                // meanwhile, which simply counts as not there yet.
                game.Host.RunUntil(() => GameManager.battleManager?.caveType == CaveType.CaveCave);
                Assert.False(caveDiamondUI.Active || GlobalGame.HasDiamondCave());
            }
        );

    [Fact]
    public void GoingBackInTimeBringsWhatTheRowsPromised() =>
        TestGame.Play(
            Save.Late,
            player => player.Layer = 165,
            game =>
            {
                game.Host.Tap("backInTimeEvent");
                // A row's numbers are summed to get its value after the journey: "+10+5%" counts
                // as 15 here, while Held reads 10, the first number after a plus. Once the journey
                // is over, Held must equal these sums.
                var promised = Rows()
                    .Select(text =>
                        text.Replace("%", "").Split('+', StringSplitOptions.RemoveEmptyEntries).Sum(int.Parse)
                    )
                    .ToList();
                // Without a gain to come, the comparison after the journey would prove nothing.
                Assert.NotEqual(promised, Held());
                game.Host.Tap("backInLevel");
                Assert.Contains(
                    game.Host.Texts,
                    text =>
                        text.Contains(GlobalGame.layerToString(181)) && text.EndsWith("+1", StringComparison.Ordinal)
                );

                game.Host.Tap("doBT");
                game.Host.Tap(Tr("OK"));
                game.Host.RunUntil(() => !backInTimeUI.Active && !GlobalGame.isBackInTime);
                Assert.Equal((int)RuleConfig.backInTimeBackLayer, User.LayerAll());

                // The rows are built anew, so that they show what the player holds now and not the
                // labels from before the journey.
                backInTimeUI.Build();
                Assert.Equal(promised, Held());
                game.Host.Tap("doBT");
                Assert.Equal(Tr("BackInTimeTipLite"), GlobalTips.tipLiteText);

                // Reads the labels again at each enumeration, and strips the markup that would
                // keep the numbers from parsing.
                static IEnumerable<string> Rows() =>
                    backInTimeUI
                        .FindAll<BackInUI>()
                        .Select(row => RichText.Strip(((Label)row.Find("countText")!).Text));
                static List<int> Held() =>
                    [
                        .. Rows()
                            .Select(text =>
                                int.Parse(
                                    text.Replace("%", "").Split('+')[1],
                                    System.Globalization.CultureInfo.InvariantCulture
                                )
                            ),
                    ];
            }
        );

    [Fact]
    public void TheRiftShowCallsBackOnceAndEnds() =>
        Ledger.Play(
            Save.MidGame,
            ledger =>
            {
                // Counted rather than flagged, so that a second call fails the test as well as a
                // missing one.
                var calls = 0;
                backInTimeAnimateUI.Build(() => calls++);
                ledger.Host.RunUntil(() => !backInTimeAnimateUI.Active);
                Assert.Equal(1, calls);
            }
        );
}
