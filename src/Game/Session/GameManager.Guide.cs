using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// The guide's queue. While a step is current the mine stands still, so every step must be one that can be finished.
public sealed partial class GameManager
{
    /// <returns>False when the step is finished or already queued.</returns>
    public static bool DoGuideProgress(ProgressType pType)
    {
        if (Store.IsGuideProgressFinish(pType) || GuideProgressList.Contains(pType))
            return false;
        GuideProgressList.Add(pType);
        return true;
    }

    public static ProgressType GuideProgressNow() =>
        GuideProgressList is [var first, ..] && !IsGuideSuspended ? first : ProgressType.None;

    /// <summary>Finishes the current step.</summary>
    /// <param name="isRequest">Whether to tell the rules. They see most steps done for themselves.</param>
    public static void FinishGuideProgress(bool isRequest)
    {
        var step = GuideProgressNow();
        if (step == ProgressType.None)
            return;
        isGuide = false;
        GuideProgressList.RemoveAt(0);
        Complete(step, isRequest);
    }

    /// <summary>Finishes the step if it is the current one, and tells whether it was.</summary>
    public static bool FinishGuideProgress(ProgressType proType, bool isReq)
    {
        if (GuideProgressNow() != proType)
            return false;
        FinishGuideProgress(isReq);
        return true;
    }

    /// <summary>
    /// The player did what a step asks. Done out of its turn, the step counts all the same, so that its lesson does not
    /// come back later: a login empties the queue, and a player who comes back may well act before the guide asks.
    /// </summary>
    public static void GuideActionDone(ProgressType step, bool isReq)
    {
        if (FinishGuideProgress(step, isReq))
            return;
        // While the guide is suspended the step may be the one whose lines were read.
        if (GuideProgressList is [var first, ..] && first == step)
            isGuide = false;
        GuideProgressList.Remove(step);
        Complete(step, isReq);
    }

    /// <summary>Opens the current step's dialogue, once no screen is in its way.</summary>
    public static void CheckGuideProgress()
    {
        // Fast time suspends the guide a moment after it is cast, and a step read to its end then would never finish.
        if (isGuide || IsGuideSuspended || skillCurrent == SkillType.FastTime)
            return;
        var explainsScreen =
            GuideProgressNow() is ProgressType.StarMiner or ProgressType.CutStone or ProgressType.Batch;
        if (!explainsScreen && IsShowUI())
            return;
        if (GuideProgressNow() == ProgressType.None && !DoGuideProgress(ProgressType.Awake))
            return;

        isGuide = true;
        var step = GuideProgressNow();
        Lesson.Prepare(step);
        if (Lesson.Of(step, talkMiner) is { } lesson)
            Say(step, lesson, index: 0);
        else
            FinishGuideProgress(isRequest: false);
    }

    private static void Complete(ProgressType step, bool isRequest)
    {
        if (Store.IsGuideProgressFinish(step))
            return;
        Store.progressDic[step] = true;
        if (isRequest)
        {
            Gs.CompleteCourse(
                new() { Progress = (int)step },
                result => Log.Info(result.Succeeded ? $"设置教程完成:{step}" : "设置教程失败")
            );
        }
    }

    private static bool IsGuideSuspended => GlobalGame.isSkill || GlobalGame.bossBattle;

    private static void Say(ProgressType step, Lesson lesson, int index)
    {
        if (index < lesson.Lines.Length)
        {
            var line = lesson.Lines[index];
            dialogUI.Build(
                Tr(line.Speaker?.Name ?? "Me"),
                line.Text,
                (MinerType?)line.Speaker?.Type ?? MinerType.Me,
                () => Say(step, lesson, index + 1),
                index == 0 || line.Waits
            );
            return;
        }
        dialogUI.Active = false;
        if (lesson.Ends != Lesson.End.ByAction)
            FinishGuideProgress(step, isReq: lesson.Ends == Lesson.End.Reported);
        if (step == ProgressType.Offline)
            VelNotification.AskForNotifications();
    }
}
