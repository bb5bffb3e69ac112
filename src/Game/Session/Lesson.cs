/*
 * Turns a step of the guide into the lines that a dialogue shows, and says how the step ends. Of
 * matches the step against its cases from the top, so a guarded case has to stand before the plain
 * one for the same step, as with Battle. A step without a match gives null, and so does SaveMiner
 * while no rescued miner is passed, since its first two lines need a speaker. Texts are translated
 * while Of runs, so a Lesson keeps the language it was made in. Prepare works apart from the lines
 * and only refreshes the controls.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>What one step of the guide says, and how it ends.</summary>
internal sealed record Lesson(Lesson.End Ends, params Lesson.Line[] Lines)
{
    public enum End
    {
        /// <summary>With its last line.</summary>
        Quietly,

        /// <summary>With its last line, and the rules are told.</summary>
        Reported,

        /// <summary>When the player does what it asks. The screen or operation that does it finishes the step.</summary>
        ByAction,
    }

    /// <param name="Waits">Whether taps are ignored for a moment, as they always are on a first line.</param>
    /// <param name="Speaker">Null for the player.</param>
    public sealed record Line(string Text, bool Waits = false, MinerData? Speaker = null)
    {
        /// <summary>
        /// Lets a bare key in the table above stand for a line that the player speaks without a
        /// wait. The string is taken as a key and translated here, whereas a Line built with its
        /// constructor takes finished text, which is why those calls use Tr themselves.
        /// </summary>
        public static implicit operator Line(string key) => new(Tr(key));
    }

    /// <summary>Null for a step that has nothing to say.</summary>
    public static Lesson? Of(ProgressType step, MinerData? rescued) =>
        step switch
        {
            ProgressType.Awake => new(End.Reported, "DialogAwake1", "DialogAwake2", "DialogAwake3"),
            ProgressType.UpgradeSelf => new(End.ByAction, "DialogFirstDiamond1", "DialogFirstDiamond2"),
            ProgressType.Skill => new(End.ByAction, "DialogUpgrade1", "DialogUpgrade2"),
            ProgressType.FindMiner => new(End.Reported, "DialogFindMiner1", "DialogFindMiner2"),
            ProgressType.SaveMiner when rescued is not null => new(
                End.Quietly,
                new Line(Tr("DialogSaveMiner1"), Speaker: rescued),
                new Line(Tr("DialogSaveMiner2"), Speaker: rescued),
                "DialogSaveMiner3",
                Qualities()
            ),
            ProgressType.DiamondPiece => new(End.Reported, Filled("DialogCollectPiece", RuleConfig.pieceDiamondCount)),
            // The guide then points at the leader's next level first, and the line says so.
            ProgressType.Battle when Guide.TrainsLeaderFirst => new(End.ByAction, "DialogBattleBossTrainFirst"),
            ProgressType.Battle => new(End.ByAction, "DialogBattleBoss"),
            ProgressType.Deeper => new(End.Quietly, "DialogDeepFloor"),
            ProgressType.Item => new(End.ByAction, "DialogItem1", "DialogItem2"),
            ProgressType.ItemCheck => new(End.Quietly, "DialogItem3"),
            ProgressType.Core => new(End.Quietly, "DialogCore"),
            ProgressType.CorePiece => new(End.Quietly, "DialogCorePiece1", Slow("DialogCorePiece2")),
            ProgressType.AutoSell => new(End.ByAction, Filled("DialogAutoSell", Control("SettingAuto"))),
            ProgressType.UpgradeMiner => new(End.Quietly, "DialogUpgradeMiner1"),
            ProgressType.StarMiner => new(End.Reported, "DialogStarMiner1", Slow("DialogStarMiner2")),
            ProgressType.Offline => new(End.Quietly, "DialogOffline"),
            ProgressType.Endless => new(End.Quietly, "DialogEndless"),
            ProgressType.Stone => new(End.Quietly, "DialogStone"),
            ProgressType.CutStone => new(End.Reported, "DialogCutStone1", Slow("DialogCutStone2")),
            ProgressType.Gem => new(End.Quietly, "DialogGem"),
            ProgressType.BackInTime => new(End.Quietly, "DialogBackInTime"),
            ProgressType.BackInTimeOnce => new(End.Quietly, "DialogBackInTimeOnce1", Slow("DialogBackInTimeOnce2")),
            ProgressType.BackInTimeUnlock => new(End.Reported, "DialogBackInTimeUnlock"),
            ProgressType.Batch => new(End.Reported, "DialogBatch"),
            ProgressType.Cave => new(End.Quietly, "DialogCave1", Slow("DialogCave2")),
            ProgressType.AutoBattle => new(End.Quietly, Filled("DialogAutoBattle", Control("AutoBattle"))),
            ProgressType.Daily => new(End.Quietly, "DialogDaily"),
            ProgressType.Rank => new(End.ByAction, Filled("DialogRank", Colored("Leaderboard", Color.Hex(0xFFB900)))),
            ProgressType.CaveDiamond => new(End.ByAction, "DialogCaveDiamond"),
            _ => null,
        };

    /// <summary>Brings out the controls that a step is about.</summary>
    public static void Prepare(ProgressType step)
    {
        // A step that is missing here needs no control brought out and passes through without
        // effect. A new step whose text points at a control may need its own case.
        switch (step)
        {
            // These four steps share one call, which sets the bag buttons as a group.
            case ProgressType.SaveMiner or ProgressType.Item or ProgressType.CorePiece or ProgressType.Gem:
                bagsUI.SetActiveBTs();
                break;
            case ProgressType.Deeper:
                eventsUI.giftEvent.Refresh(false);
                eventsUI.rewardEvent.Refresh(false);
                break;
            case ProgressType.Daily:
                eventsUI.dailyEvent.Refresh(false);
                break;
            case ProgressType.CaveDiamond:
                eventsUI.RefreshCaveDiamond(true);
                break;
        }
    }

    /// <summary>
    /// For a line after the first. A first line waits in any case, so the flag would change nothing
    /// there.
    /// </summary>
    private static Line Slow(string key) => new(Tr(key), Waits: true);

    /// <summary>
    /// Puts a value into the translated text, where a bare key could not carry one. The value may
    /// be a number, such as the piece count, or text that Control or Colored has already prepared.
    /// </summary>
    private static Line Filled(string key, object value) => new(Tr(key, value));

    /// <summary>
    /// Translates a control's own key and brackets the result, so the dialogue names the control in
    /// the current language. It returns text for Filled, not a line.
    /// </summary>
    private static string Control(string key) => VelString.BracketsCN(Tr(key));

    /// <summary>
    /// Translates first and wraps the result in colour markup, so the markup never becomes part of
    /// the key.
    /// </summary>
    private static string Colored(string key, Color color) => VelString.RichTextWithColor(Tr(key), color);

    /// <summary>
    /// Builds one line of several rows: a heading, then four qualities in their colours. Range
    /// counts up from the number of Common, so the four must have consecutive values. Each row's
    /// key is the heading's key with that number appended; a quality numbered 2 would read
    /// DialogSaveMiner42.
    /// </summary>
    private static Line Qualities()
    {
        var rows = Enumerable
            .Range((int)QualityType.Common, 4)
            .Select(quality =>
                Colored($"DialogSaveMiner4{quality}", GlobalGame.colorWithQuality((QualityType)quality))
            );
        // The rows are joined into a single Line, so the player gets them together and not as five
        // steps of the dialogue.
        return new(string.Join('\n', [Tr("DialogSaveMiner4"), .. rows]));
    }
}
