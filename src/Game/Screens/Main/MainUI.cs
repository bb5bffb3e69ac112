/*
 * Runs the main screen while the mine is played. Start brings it in line with the stored state,
 * and Update then reads the game's state each frame to set the medallion, the notice of a pending
 * cave, the guide's arrows and the floor sign. Buffs, the bag's red dot and a change of style or
 * language are not polled but pushed in through the public methods. Wire runs from the
 * constructor, so the skill buttons exist before Start names them.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

/// <summary>What stays on screen over the mine: the depth, the boss's medallion, the skills, the buffs and the bag.</summary>
public sealed partial class MainUI : Node
{
    private readonly Dictionary<SkillType, SkillUI> skillsDic = [];
    private readonly Dictionary<Data.BuffData, BuffIconUI> buffsDic = [];

    /// <summary>
    /// The layer must be above the limit: with a limit of 30, layer 31 is the first that unlocks,
    /// which is why the tip in ToggleAutoBattle adds one.
    /// </summary>
    private static bool IsAutoBattleUnlocked => User.LayerAll() > RuleConfig.autoBattleActiveLayer;

    public void BuildMainUI()
    {
        (battleBTText.Text, bagText.Text, autoBattleText.Text) = (Tr("Battle"), Tr("Backpack"), Tr("AutoBattle"));
        foreach (var skill in skillsDic.Values)
            skill.UpdateSkillName();
        UpdateFloorText();
    }

    public void UpdateFloorText()
    {
        floorUI.UpdateUI();
        battleBT.Sprite = battleEffect.Sprite = MineArt.Styled("pieceBT");
        LayPieces();
        // LayPieces returns early when the number of pieces has not changed, so markers that
        // already exist get the current style only through this call.
        StylePieces();
        battleHPCurrent.Sprite = MineArt.Styled("ui_main_hp");
    }

    /// <summary>
    /// False hides the button outright, and true shows it only once the Deeper step is finished.
    /// While auto battle is locked the button stays dimmed and unticked, even if the setting is on.
    /// </summary>
    public void UpdateAutoBattle(bool forceActive)
    {
        autoBattleBT.Active = forceActive && Store.IsGuideProgressFinish(ProgressType.Deeper);
        autoBattleBT.Alpha = IsAutoBattleUnlocked ? 1 : 0.5f;
        autoBattleIcon.Active = IsAutoBattleUnlocked && GlobalGame.autoBattle;
    }

    public void UpdateBagRedDot() => minersBTRedDot.Active = GlobalPrefs.HasNewWeapon() || GlobalPrefs.HasNewTrinket();

    public void AddBuffs() => Store.buffsList.ToList().ForEach(AddBuffIconUI);

    /// <summary>
    /// Walks a copy of the keys, because each call takes an entry out of the dictionary.
    /// </summary>
    public void RemoveBuffs() => buffsDic.Keys.ToList().ForEach(RemoveBuffIconUI);

    /// <summary>
    /// A buff has one icon at most, so adding the same buff again changes nothing.
    /// </summary>
    public void AddBuffIconUI(Data.BuffData buff)
    {
        if (!buffsDic.ContainsKey(buff))
            (buffsDic[buff] = buffsParent.Add(new BuffIconUI())).Build(buff);
    }

    public void RemoveBuffIconUI(Data.BuffData buff)
    {
        if (buffsDic.Remove(buff, out var icon))
            icon.Destroy();
    }

    public void UpdateBuffIconUI() => buffsDic.Values.ToList().ForEach(icon => icon.UpdateUI());

    /// <summary>
    /// Leaves only the given skill's card alone. A type without a button here, such as
    /// SkillType.All, hides them all.
    /// </summary>
    public void hideSkillsInfo(SkillType skillType)
    {
        foreach (var (type, skill) in skillsDic)
        {
            if (type != skillType)
                skill.infoUI.hide();
        }
    }

    protected override void Start()
    {
        AddBuffs();
        UpdatePiecesActive();
        // Must come before UpdateAutoBattle, which draws the tick from this value. Without Gift
        // the saved choice is not loaded.
        if (User.Gift)
            GlobalGame.autoBattle = GlobalPrefs.AutoBattle;
        UpdateAutoBattle(true);
        BuildMainUI();
        UpdateBagRedDot();
    }

    protected override void Update()
    {
        if (!GlobalGame.isPlaying)
            return;
        var fighting = GameManager.battleManager?.caveType.IsBattle() == true;
        battleBT.Active = GameManager.caveReq is null && GameManager.skillCurrent != SkillType.FastTime && !fighting;
        // Reads battleBT.Active, so it has to follow the line that sets it; otherwise the socket
        // and the glow would lag a frame behind the button.
        UpdateBattleEffect();
        reqUI.Active = GameManager.caveReq is not null;
        if (GameManager.caveReq is { } pending)
            reqText.Text = Tr("kCaveTip", Tr(pending.caveType.ToString()));
        CorrectMissedAssembly();

        var step = GameManager.GuideProgressNow();
        // While this holds, the Battle step points at the bag instead of the medallion. As soon as
        // the diamonds no longer pay for the next level, the arrow changes over.
        var trainFirst = Guide.TrainsLeaderFirst;
        guideArrowBattle.ShowWhile(step == ProgressType.Battle && !trainFirst, MedallionSide / 2);
        guideArrowUpgrade.ShowWhile(
            step is ProgressType.UpgradeSelf or ProgressType.Item or ProgressType.AutoSell || trainFirst,
            90
        );
        guideArrowSkill.ShowWhile(step == ProgressType.Skill, 90);
        guideArrowRank.ShowWhile(step == ProgressType.Rank, 50);
        // The boss's bar takes the place of the sign, which keeps his head in sight.
        floorUI.Active = difficultyBT.Active = !battleHP.Active || step == ProgressType.Rank;
    }

    private void Wire()
    {
        floorUI.Build(DifficultyType.All, (_, _) => OpenLeaderboard());
        difficultyBT.Clicked += () => difficultyUI.Show();
        closeAreaBT.Clicked += () => bagsUI.ShowMinersUI(false);
        autoBattleBT.Clicked += ToggleAutoBattle;
        minersBT.Clicked += OpenBag;
        battleBT.Clicked += Challenge;
        foreach (var type in (SkillType[])[SkillType.FastTime, SkillType.Craze, SkillType.Dig])
        {
            skillsDic[type] = downArea.Add(new SkillUI().Build(type));
            // The card hangs on the screen and not on its button, and is added after the dock, so
            // that it is drawn above it.
            Add(skillsDic[type].infoUI);
        }
        skillsDic[SkillType.Dig].Add(guideArrowSkill);
    }

    private static void OpenBag()
    {
        if (Guide.HasReached(ProgressType.UpgradeSelf))
            bagsUI.ShowMinersUI(true);
    }

    private void ToggleAutoBattle()
    {
        if (!IsAutoBattleUnlocked)
        {
            GlobalTips.addTipLite(Wording.UnlocksAt((int)RuleConfig.autoBattleActiveLayer + 1));
            return;
        }
        // The running flag and the saved one change together, so that Start can restore the
        // choice.
        GlobalPrefs.AutoBattle = GlobalGame.autoBattle = !GlobalGame.autoBattle;
        UpdateAutoBattle(true);
    }

    /// <summary>
    /// Before any layer is reached, or with isReviewCN set, a tip takes the place of the list. A
    /// player whose name is empty or has sensitive words goes through rankListFirstUi, which opens
    /// the list from its callback.
    /// </summary>
    private static void OpenLeaderboard()
    {
        if (User.LayerReached == 0 || VelConfig.isReviewCN)
            GlobalTips.addTipLite(Tr("DifficultyInfo", GameConfig.DifficultyLayerOffset()));
        else if (User.Name != "" && !AntiIndulgence.Api.HasSensitiveWords(User.Name))
            rankListUi.Show();
        else
            rankListFirstUi.Show(() => rankListUi.Show());
    }
}
