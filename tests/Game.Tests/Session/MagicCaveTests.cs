/*
 * Plays the events of the magic cave and checks that the store agrees with the rules once an
 * outcome has been applied. Choose wraps the script's handler to force a given event, makes the
 * choice and waits for the answer; EndCave then applies that answer, and StoreDifferences compares
 * the two sides. The last test makes the entry fail instead and looks at the count of visits left.
 */
using Outcome = Tarnby.Protocol.MagicCaveSelectResp.DataOneofCase;

namespace Tarnby.Game.Tests;

public class MagicCaveTests
{
    [Fact]
    public void EveryOptionOfEveryEventLeavesTheStoreAsTheRulesHaveIt() =>
        TestGame.Play(
            Save.Late,
            game =>
            {
                // The mine rests, so that only the caves change the player.
                GlobalGame.isBackInTime = true;
                foreach (
                    var (@event, options) in GameConfig.CaveEventDic.Where(entry =>
                        entry.Key is not (EventType.None or EventType.All)
                    )
                )
                {
                    // The dictionary holds the number of options for each event, so the valid
                    // choices run from 0 to one below it.
                    for (var option = 0; option < options; option++)
                    {
                        var outcome = Choose(game, @event, option);
                        GlobalGame.EndCave(outcome, isEnd: true);
                        Assert.True(
                            game.StoreDifferences() is [],
                            $"{@event} {option}: {string.Join("; ", game.StoreDifferences())}"
                        );
                    }
                }
            }
        );

    [Fact]
    public void AnOutcomeCountsOnceWhenTheMineSettlesWhileItIsOnTheScreen() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // The mine must have something unsettled first, or the settlement below would have
                // nothing to do.
                game.Host.RunUntil(() => GameManager.battleManager!.battleManagerCave.resourceCountAll > 0, 120);
                GlobalGame.isBackInTime = true;
                var outcome = Choose(game, EventType.DiamondWorld, 0);
                Assert.Equal(Outcome.Diamond, outcome.DataCase);
                // Settling now brings the store up to date while the diamond outcome is still on
                // the screen. If EndCave then simply added the outcome on top, its diamonds would
                // count twice and show up as a difference.
                GameManager.battleManager!.battleManagerCave.SettleResource(null);
                game.Idle();
                GlobalGame.EndCave(outcome, isEnd: true);
                Assert.Empty(game.StoreDifferences());
            }
        );

    [Fact]
    public void AFailedEntryTakesTheCountOnlyFromTheScriptsOwnAnswer() =>
        TestGame.Play(
            Save.MidGame,
            game =>
            {
                // The refusal is kept in a Lua global so that the later chunks can change its code
                // between two entries without replacing the handler again.
                game.RunLua(
                    "refusal = require('errors').NotOwned; require('handlers').UseMagicCave = function() error(refusal) end"
                );
                game.RunLua("refusal.code = -7");
                // This case has to come first: it shows that the count stays at 2, which could no
                // longer be seen once the other code has set it to 0.
                Assert.Equal((false, 2), Enter());
                game.RunLua("refusal.code = 24");
                Assert.Equal((false, 0), Enter());

                (bool?, int) Enter()
                {
                    // Stays null if the callback never runs, which matches neither expected
                    // answer.
                    bool? entered = null;
                    GlobalGame.GotoCave(shown => entered = shown);
                    game.Idle();
                    Assert.False(GlobalGame.isCave || GlobalController.caveEnterUI.Active);
                    return (entered, User.Event);
                }
            }
        );

    /// <summary>Puts the player into an event, and picks an option, watching its video if it has one.</summary>
    private static Protocol.MagicCaveSelectResp Choose(TestGame game, EventType @event, int option)
    {
        game.StopServer();
        // The first handler is saved in a global once, and each later call wraps that one again.
        // Wrapping the current handler would nest the wrappers, and an older one, running further
        // in, would put its own event back before the choice is made.
        game.RunLua(
            $"""
            local handlers = require 'handlers'
            choose = choose or handlers.MagicCaveSelect
            handlers.MagicCaveSelect = function(player, req, resp)
              player.magic_cave_event_type, player.magic_cave_quality = {(int)@event}, 2
              choose(player, req, resp)
            end
            """
        );
        GlobalController.caveEnterUI.Build(@event, 2);
        // The result of the previous choice is still there, so waiting for any result would return
        // at once with the old answer. The wait compares references for that reason.
        var previous = GlobalController.caveEnterUI.result;
        // Two of these options open the store instead of choosing.
        if (@event == EventType.DeathFaith)
            GlobalGame.SelectCaveNow(0);
        else
            GlobalGame.SelectCave(@event, 2, option);
        game.Host.RunUntil(() => !ReferenceEquals(GlobalController.caveEnterUI.result, previous));
        return GlobalController.caveEnterUI.result!;
    }
}
