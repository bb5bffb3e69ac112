/*
 * Offers eight scenes, two for each of four mine styles, and each logs in at a chosen layer,
 * shoots the digging and then the boss fight.
 */
using Tarnby.Battle;
using Tarnby.Game;
using Tarnby.Harness;

namespace Tarnby.Gallery;

/// <summary>The mine in one style, and a fight against one of its two bosses.</summary>
internal static class MineScenes
{
    private const int FirstLayerShown = 121;
    private const int LayersAStyle = 10;

    /// <summary>
    /// "a" is the first layer of a style and "b" its last: style 0 gives 121 for "mine-1a" and 130
    /// for "mine-1b", style 3 gives 151 and 160.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, Action<Studio>>> All =>
        from style in Enumerable.Range(0, 4)
        from last in (bool[])[false, true]
        let name = $"mine-{style + 1}{(last ? "b" : "a")}"
        let layer = FirstLayerShown + style * LayersAStyle + (last ? LayersAStyle - 1 : 0)
        select KeyValuePair.Create(name, (Studio studio) => Run(studio, name, layer));

    private static void Run(Studio studio, string name, int layer)
    {
        studio.LogIn(
            Save.Late,
            edit: player => (player.Layer, player.PieceNum, player.OfflineJumpPoint) = (layer, 6, 0)
        );
        studio.Shoot($"{name}-digging", settleSeconds: 5);
        GameManager.StartCave(GlobalEnum.CaveType.CaveBattle, 1);
        // The fight does not count as begun until the cave type says so; only then do the 2.6
        // seconds start.
        studio.Host.RunUntil(() => GameManager.battleManager!.caveType.IsBattle());
        studio.Shoot($"{name}-boss", settleSeconds: 2.6f);
    }
}
