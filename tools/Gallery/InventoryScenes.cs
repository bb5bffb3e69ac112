/*
 * Photographs the panels for chests, stones, cores, miners, gems, caves and settings in one
 * language. Run logs in once and then calls one method for each subject, reloading the UI after
 * each so that the next starts without leftover panels. The methods open panels through the game's
 * static controllers, fill them from the shared Store and go on by tapping controls by name. Since
 * all of them work on the same login, what one method changes in the Store can be seen by those
 * after it.
 */
using Tarnby.Battle;
using Tarnby.Game;
using Tarnby.Harness;
using static Tarnby.Battle.GlobalConfig;
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Shorthand;
using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Gallery;

/// <summary>What a player does with what they dig up.</summary>
internal sealed class InventoryScenes(Studio studio, Language language)
{
    public static void Run(Studio studio, Language language)
    {
        // Simplified Chinese is shown with the Vip save and other languages with Late. The core
        // count is set at login, well before Cores starts opening them.
        studio.LogIn(language == Language.Zh_Hans ? Save.Vip : Save.Late, language, player => player.CoreCount = 150);
        var scenes = new InventoryScenes(studio, language);
        foreach (
            var scene in (Action[])
                [scenes.Chests, scenes.Stones, scenes.Cores, scenes.Miners, scenes.Gems, scenes.Caves, scenes.Settings]
        )
        {
            scene();
            ReloadUI();
        }
    }

    private void Shoot(string name, float settleSeconds = 0.5f) =>
        studio.Shoot($"inventory-{language}-{name}", settleSeconds);

    private void Tap(string name) => studio.Host.Tap(name);

    private void Chests()
    {
        // Takes the last chest, so the save must hold one. The list is read again for the batch
        // panel below, after the first chest has been through its own panel.
        chestInfoUI.Build(Store.chestsList[^1], true);
        Shoot("chest");
        Tap("buyBT");
        Shoot("chest-show", 2.05f);
        Tap("showBT");
        ReloadUI();
        batchUI.Build(Store.chestsList[^1]);
        Shoot("chest-batch");
        Tap("buyBT");
        Shoot("chest-shows", 3);
        Tap("skipBT");
        Shoot("chest-table");
    }

    private void Stones()
    {
        stoneInfoUI.Build(Store.stonesList[^1], true);
        Shoot("stone");
        Tap("helpInfoBt");
        Shoot("stone-help");
        ReloadUI();
        // One cutting gives two shots: the first after 1.2 seconds, the second 4 seconds later,
        // 5.2 from the start.
        GlobalGame.cutStones(Store.stonesList, 0);
        Shoot("stone-cutting", 1.2f);
        Shoot("stone-show", 4);
    }

    private void Cores()
    {
        coreOpenUI.Build();
        Shoot("core-box", 1);
        foreach (var button in (string[])["openBT", "open10BT", "open100BT"])
        {
            Tap(button);
            // The two larger openings get twice as long to play out as the single one.
            Shoot($"core-{button}", button == "openBT" ? 1.4f : 2.8f);
            // A tap at a bare point, not on a named control, leaves the result, and the second
            // that follows lets the box return before the next button is tapped.
            studio.Host.Tap(new System.Numerics.Vector2(-360, 0));
            studio.Host.Advance(1);
        }
        ReloadUI();
        coreListUI.Build();
        Tap("CoreGiant");
        Shoot("core-list");
    }

    private void Miners()
    {
        // First throws if the save has no such miner, so this scene relies on saves that hold
        // Death among minersNone and Gold among miners.
        minerInfoUI.Build(Store.minersNone.First(miner => miner.Type == (int)MinerType.Death), true);
        Shoot("miner-found");
        minerInfoUI.Build(Store.miners.First(miner => miner.Type == (int)MinerType.Gold), false);
        Shoot("miner-hired");
        Tap("starBT");
        Shoot("miner-star-empty");
        // FindAll makes a new list of the same miner objects, so the quality and star set here
        // change the Store itself. Giving the robots one quality makes them alike for the
        // automatic selection, and at least one must exist for alike[0].
        var alike = Store.miners.FindAll(miner => miner.Type == (int)MinerType.Robot);
        alike.ForEach(miner => miner.Quality = 3);
        alike[0].Star = 2;
        minerStarUI.Build(alike[0], true);
        Tap("autoSelectBT");
        Shoot("miner-star");
        ReloadUI();
        minerBatchUI.BuildMinerBatchUI();
        Tap("selectEpic");
        // This control is found by its translated text, so the name goes through Tr to work in
        // every language.
        Tap(Tr("Robot"));
        Shoot("miner-batch");
    }

    private void Gems()
    {
        // MaxBy gives null for an empty list of objects, so the save must hold a gem.
        gemInfoUI.Build(Store.gemsList.MaxBy(gem => gem.Count)!);
        Shoot("gem");
        ReloadUI();
        minerInfoUI.Build(Store.miners[0], false);
        Tap("gemInfoObj");
        Shoot("gem-choice");
        Tap("maskBT");
    }

    private void Caves()
    {
        caveEnterUI.Build(EventType.DeathFaith, 2);
        Shoot("cave");
        caveEnterUI.Build(EventType.ChestWorld, 2);
        // Seven chests run through four qualities: ids 0 to 6 get 1, 2, 3, 4, 1, 2, 3.
        var chests = Enumerable.Range(0, 7).Select(id => new Protocol.ChestData { Id = id, Quality = id % 4 + 1 });
        caveEnterUI.Build(0, new() { Chests = new() { ChestsData = { chests } } }, true);
        Shoot("cave-result", 1);
        ReloadUI();
        // The cave has to be found before its panel is built.
        GlobalGame.FoundDiamondCave();
        caveDiamondUI.BuildCaveDiamondUI();
        Shoot("cave-diamond");
    }

    private void Settings()
    {
        autosUI.ShowAuto();
        Tap("autoChest0Common");
        Shoot("auto-sell");
        ReloadUI();
        backInTimeUI.Build();
        Shoot("back-in-time");
        ReloadUI();
        backInTimeAnimateUI.Build(() => { });
        Shoot("back-in-time-show", 3);
    }
}
