using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// The diamond cave: found in the mine, on offer until it is claimed, and then dug as a cave of its own.
public static partial class GlobalGame
{
    private const float DiamondCaveQuietSeconds = 120;

    public static void FoundDiamondCave()
    {
        if (DiamondCaveDuration > 0 || HasDiamondCave())
            return;
        DiamondCaveAppear = TimeNow();
        if (!GlobalController.isLoad || eventsUI.caveDiamondEvent.Active)
            return;
        eventsUI.RefreshCaveDiamond(false);
        AnnounceCave(eventsUI.caveDiamondEvent, ProgressType.CaveDiamond);
    }

    public static bool HasDiamondCave() =>
        GameManager.GuideProgressNow() == ProgressType.CaveDiamond || DiamondCaveAppear != 0;

    public static void HideDiamondCave()
    {
        DiamondCaveAppear = 0;
        if (GlobalController.isLoad)
            eventsUI.RefreshCaveDiamond(true);
    }

    /// <summary>The cave has been granted.</summary>
    public static void ReadyDiamondCave()
    {
        ReadyForDiamondCave = true;
        GameManager.StartCave(CaveType.CaveCave, difficulty: 1);
        HideDiamondCave();
        DiamondCaveDuration = DiamondCaveQuietSeconds;
    }

    // The offer has no countdown that a video could eat into.
    public static void PauseDiamondCaveCountDown() { }

    public static void ResumeDiamondCaveCountDown() { }
}
