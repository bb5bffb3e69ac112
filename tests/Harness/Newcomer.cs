using System.Numerics;
using Tarnby.Battle;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Harness;

/// <summary>
/// A player who only taps, and never pays or watches a video. They follow the guide, spend what they earn, and
/// fight whenever they can. They read the game's state as a person reads the screen, but change it by taps alone.
/// </summary>
public sealed class Newcomer(TestGame game)
{
    /// <summary>
    /// Whether they only tap where the guide points, through its lines and on a screen that asks for a tap, and
    /// otherwise wait: a player who does nothing that the game has not asked for.
    /// </summary>
    public bool OnlyGuided { get; init; }

    private const float ChoreSeconds = 20;

    /// <summary>How many found miners may wait for their hire before one is sold.</summary>
    private const int WaitingToSell = 3;

    /// <summary>Long enough for the game to pay for the time away.</summary>
    private static readonly TimeSpan Away = TimeSpan.FromMinutes(10);

    /// <summary>What takes a screen one step on, the most rewarding first.</summary>
    private static readonly string[] Onwards =
    [
        "nextBT",
        "button",
        "rewardMask",
        "skipBT",
        "showBT",
        "readBT",
        "giveupBT",
        "firstFreeBT",
        "buyBT",
        "doBT",
        "openBT",
        "drawBT",
        "okBT",
    ];

    private static readonly string[] WaysOut =
    [
        "close",
        "closeBT",
        "closeBt",
        "crossBT",
        "cancelBT",
        "returnButton",
        "backBT",
        "maskBT",
        "mask",
    ];

    /// <summary>
    /// Every step of the guide that a player who never pays can reach. The game never queues the core's opening or the
    /// miner's reroll, which have no lines, so no player can finish them.
    /// </summary>
    public static readonly IReadOnlyList<ProgressType> GuideSteps =
    [
        .. Enum.GetValues<ProgressType>().Except([ProgressType.None, ProgressType.CoreOpen, ProgressType.RerollMiner]),
    ];

    private double choresAt;
    private int stepsOnScreen;
    private int impatientAnswers;
    private bool hasBeenAway;

    private HeadlessHost Host => game.Host;

    /// <summary>Whether a screen, a tip or a line of the guide wants an answer.</summary>
    public static bool IsInterrupted =>
        IsShowUI()
        || dialogUI.Active
        || offlineUI.Active
        || rebornUI.Active
        || fastTimeRewardUI.Active
        || settingUI.Active
        || GlobalTips.tipsList.Count > 0;

    public void PlayUntil(Func<bool> done, TimeSpan limit)
    {
        Host.FrameSeconds = GameConfig.dtCave + 0.001f;
        for (var deadline = Time.Running + limit.TotalSeconds; !done(); Host.Advance(0.4f))
        {
            if (Time.Running > deadline)
                throw new TimeoutException(
                    $"Stuck on layer {User.LayerAll()} at {GameManager.GuideProgressNow()}: {string.Join(" | ", Host.Texts)}"
                );
            Act();
            Host.Logged.RemoveAll(entry => entry.Type == LogType.Info);
        }
    }

    /// <summary>Answers the topmost screen. After many steps on it, or when told to, takes its way out.</summary>
    public void Answer(bool leave = false)
    {
        // A report is left by its button, not by its mask: now and then the way onwards comes first even so.
        var patient = !leave && ++stepsOnScreen < 60 || ++impatientAnswers % 3 == 0;
        var choice = caveEnterUI.FindAll<EventBT>().Select(option => option.button).FirstOrDefault(CanTap);
        var onwards = Onwards.Select(Host.Find).Append(choice);
        var waysOut = WaysOut.Select(Host.Find);
        if (!TryTap((patient ? onwards.Concat(waysOut) : waysOut.Concat(onwards)).FirstOrDefault(CanTap)))
            Host.Tap(new Vector2(0, 560));
    }

    private void Act()
    {
        if (GlobalLoading.isLoading())
            return;
        if (OnlyGuided)
        {
            FollowTheGuide();
            return;
        }
        if (IsInterrupted)
        {
            // The guide points into the bag at the sell settings, a tap at a time.
            if (
                GameManager.GuideProgressNow() == ProgressType.AutoSell
                && bagsUI.Active
                && !dialogUI.Active
                && !autosUI.Active
                && bagsUI.FindAll<ArrowUI>().LastOrDefault() is { } guide
            )
            {
                Host.Tap(guide.WorldPosition);
                return;
            }
            Answer();
            return;
        }
        stepsOnScreen = 0;
        if (Stage.Ui.FindAll<ArrowUI>().LastOrDefault() is { } arrow)
            Host.Tap(arrow.WorldPosition);
        else if (bagsUI.Active)
            TryTap(Host.Find("closeBT"));
        else if (Time.Running >= choresAt)
            DoChores();
        else if (!UseSkill() && !OpenAFind() && mainUI.canBattle)
            TryTap(mainUI.battleBT);
    }

    private void FollowTheGuide()
    {
        if (dialogUI.Active)
            TryTap(dialogUI.nextBT);
        else if (Stage.Ui.FindAll<Label>().LastOrDefault(label => label.Text == Tr("TapToGoOn")) is { } tapToGoOn)
            Host.Tap(tapToGoOn.WorldBounds.Center);
        else if (Stage.Ui.FindAll<ArrowUI>().LastOrDefault() is { } arrow)
            Host.Tap(arrow.WorldPosition);
    }

    private bool UseSkill() =>
        GameManager.skillCurrent == SkillType.All
        && mainUI.battleBT.Active
        && ((SkillType[])[SkillType.Dig, SkillType.Craze, SkillType.FastTime]).Any(skill =>
            IsReady(skill) && TryTap(Host.Find($"skill{skill}"))
        );

    private static bool IsReady(SkillType skill) =>
        GlobalGame.hasSkill(skill)
        && GlobalGame.TimeNowMill() - Store.skillTimeDic.GetValueOrDefault(skill)
            > 1000L * GameConfig.skillConfigDic[skill].cd;

    /// <summary>Opens the newest find of a kind, if that costs no more than a share of the savings.</summary>
    private bool OpenAFind()
    {
        var budget = GameManager.DiamondValueAll() / 2;
        return Store.minersNone is [.., var miner]
                && Prices.Hire(miner) <= budget
                && Store.miners.Count < RuleConfig.minerHiredCountMax
                && TryTap(eventsUI.minerEvent)
            || Store.chestsList is [.., var chest] && Prices.Open(chest) <= budget && TryTap(eventsUI.chestEvent)
            || Store.stonesList is [.., var stone] && Prices.Cut(stone) <= budget && TryTap(eventsUI.stoneEvent)
            || User.CoreCount > 0 && TryTap(eventsUI.coreEvent)
            || User.Event > 0 && GameManager.skillCurrent == SkillType.All && TryTap(eventsUI.caveEvent)
            || User.CanBackInTime && User.LayerReached == 0 && TryTap(eventsUI.backInTimeEvent)
            || (Store.minersNone.Count >= WaitingToSell || Store.miners.Count >= RuleConfig.minerHiredCountMax)
                && Store.minersNone.Count > 0
                && SellAMiner();
    }

    /// <summary>
    /// Sells a miner that was found when several wait unhired or the crew is full, until the guide has shown the sell
    /// settings: a player who cannot afford them all soon learns to sell.
    /// </summary>
    private bool SellAMiner()
    {
        if (Store.IsGuideProgressFinish(ProgressType.AutoSell) || !TryTap(eventsUI.minerEvent))
            return false;
        Host.Advance(0.3f);
        return TryTap(Host.Find("sellBT"));
    }

    private void DoChores()
    {
        choresAt = Time.Running + ChoreSeconds;
        // Once the game pays for time away, the guide tells of it after the first absence.
        if (!hasBeenAway && Store.IsGuideProgressFinish(ProgressType.Deeper))
        {
            hasBeenAway = true;
            game.StayAway(Away);
            return;
        }
        if (!Store.IsGuideProgressFinish(ProgressType.Skill) || !TryTap(mainUI.minersBT))
            return;
        Host.Advance(0.5f);
        Train(times: 3);
        // An upgrade can bring a line of the guide, which the next round answers.
        if (IsInterrupted || !TryTap(Host.Find("minersTab")))
            return;
        if (bagsUI.FindAll<MinersTableView>().SingleOrDefault() is not { } list)
            return;
        for (var pages = 0; pages <= User.TeamCount / 3 && !IsInterrupted; pages++)
        {
            foreach (var box in list.FindAll<SelectBT>().ToList().Where(box => !box.isSelect()))
                TryTap(box.button);
            Train(times: 2);
            Input.Wheel(list.WorldBounds.Center, -4);
            Host.Advance(0.3f);
        }
        if (!IsInterrupted && !Store.IsGuideProgressFinish(ProgressType.StarMiner))
            LookAtStars();
    }

    /// <summary>Opens a miner's star screen, where the guide explains stars, and adds one if the savings allow.</summary>
    private void LookAtStars()
    {
        var row = bagsUI.FindAll<MinerUI>().FirstOrDefault(row => row.selectBT.Active && CanTap(row.Find("maskBT")));
        if (row is null || !TryTap(row.Find("maskBT")))
            return;
        Host.Advance(0.3f);
        if (!TryTap(minerInfoUI.Find("starBT")))
            return;
        Host.Advance(0.3f);
        game.ReadDialogue();
        TryTap(minerStarUI.Find("starBT"));
        Host.Advance(0.3f);
    }

    /// <summary>Upgrades the leader, or the team's members in view.</summary>
    private void Train(int times)
    {
        foreach (
            var row in bagsUI.FindAll<MinerUI>().ToList().Where(row => !row.selectBT.Active || row.selectBT.isSelect())
        )
        {
            for (var tap = 0; tap < times && (TryTap(row.Find("upgradeBT10")) || TryTap(row.upgradeBT)); tap++)
                Host.Advance(0.1f);
        }
    }

    private static bool CanTap(Node? node) =>
        node is not null
        && node.FindAbove<Button>() is not { AcceptsTaps: false }
        && HeadlessHost.TapPoint(node) is not null;

    private bool TryTap(Node? node)
    {
        if (!CanTap(node))
            return false;
        Host.Tap(node!);
        return true;
    }
}
