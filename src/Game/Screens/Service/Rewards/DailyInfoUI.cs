/*
 * Runs the daily draw as a state machine held in status. Build resets it to None, where Update
 * keeps the countdown current and picks up a leftover reward. A claim asks the server,
 * StartHighlight stores the answer, and RunHighlight steps over the slots until ShowResult
 * displays the prize. A final prize goes straight to ResultJump, while any other waits in Upgrade
 * until GetDailyReward has it credited. DoDailyReward then hands over the goods and returns to
 * None. ShowResult and PointAtPrize index the slots by indexReward, so Receive must run before
 * them.
 */
using static Tarnby.Game.GlobalController;
using LoginRewardInfo = Tarnby.Protocol.LoginRewardInfo;
using Prize = Tarnby.Protocol.LoginRewardInfo.RewardOneofCase;

namespace Tarnby.Game;

/// <summary>The daily draw: a highlight runs over the slots and lands on a prize, which a video may improve.</summary>
public sealed partial class DailyInfoUI
{
    public enum DailyStatus
    {
        None,

        /// <summary>The highlight runs, and may not stop yet.</summary>
        Start,

        /// <summary>The highlight stops when it next reaches the prize.</summary>
        Slow,

        /// <summary>The highlight is landing.</summary>
        Result,

        /// <summary>The prize shows, and the rules still hold it.</summary>
        Upgrade,

        /// <summary>The prize shows, and the rules have credited it.</summary>
        ResultJump,
    }

    /// <summary>
    /// Serves as both the pause between steps and the length of each tween, so a slot has about
    /// finished growing when the next step shrinks it.
    /// </summary>
    private const float StepSeconds = 0.3f;
    private const float LitScale = 1.3f;
    /// <summary>
    /// The index that allows the highlight to stop. With seven slots and the prize at 1, it lights
    /// 0 to 6, then 0 and 1: nine steps. With the prize at 3, it stops on the first pass.
    /// </summary>
    private const int FirstStop = 3;
    /// <summary>
    /// Matches no slot index, and one step on from it is slot 0.
    /// </summary>
    private const int NoSlot = -1;

    private readonly List<IconUI> getList = [];
    /// <summary>
    /// This and isVipAble hold what the last Build saw, so that UpdateUI can notice a change and
    /// rebuild.
    /// </summary>
    private bool isDailyAble;
    private bool isVipAble;
    private LoginRewardInfo reward = new();
    private int indexReward = NoSlot;
    private int indexAnimation = NoSlot;
    private float duration;

    public DailyStatus status { get; private set; }

    /// <summary>
    /// A final prize cannot be upgraded, so it is booked on receipt and gets no video button.
    /// </summary>
    private bool IsFinal => reward.Quality == (int)QualityType.Legendary || reward.IsFirstTime;

    /// <summary>What selling the prize at once brought, under the player's automatic rules.</summary>
    private int Income => reward.Chest?.Income ?? reward.Death?.Income ?? reward.Stone?.Income ?? 0;

    /// <summary>
    /// The diamonds that the prize is worth, won directly or through its sale. It is 0 for a find
    /// that was kept and for a core.
    /// </summary>
    private int Diamonds => reward.Diamond?.Diamond ?? Income;

    public void Build()
    {
        (Active, freeBT.Active, halo.Active) = (true, false, false);
        (isDailyAble, isVipAble) = (GlobalGame.isDailyAbled(), User.IsVip());
        (status, indexReward) = (DailyStatus.None, NoSlot);
        infoUI.hide();
        // Slots are only ever added. If the list has become shorter, the loop below hides the
        // surplus ones instead of removing them.
        while (getList.Count < Store.dailyList.Count)
            AddSlot();
        // The slot's position sets the quality it shows: index 0 gets quality 1, index 1 gets
        // quality 2, and so on.
        foreach (var (index, slot) in getList.Index())
        {
            slot.Active = index < Store.dailyList.Count;
            if (slot.Active)
                slot.BuildDaily(Store.dailyList[index], (QualityType)(index + 1), isDailyAble);
        }
        ScaleSlots();
        UpdateUI();
    }

    public void OnAdsResultNotify(LoginRewardInfo upgraded)
    {
        // Build creates the slots that ShowResult needs. It has to come before Receive, because it
        // clears indexReward.
        if (!Active)
            Build();
        Receive(upgraded);
        ShowResult();
    }

    protected override void Update()
    {
        if (!GlobalGame.isPlaying)
            return;
        if (status == DailyStatus.None)
            UpdateUI();
        else if (status is DailyStatus.Start or DailyStatus.Slow or DailyStatus.Result)
            RunHighlight();
        else
            PointAtPrize();
    }

    private void AddSlot()
    {
        var slot = getListParent.Add(new IconUI(SlotSide));
        getList.Add(slot);
        slot.Clicked += () =>
        {
            if (status == DailyStatus.None)
                infoUI.Explain(slot);
        };
    }

    private void UpdateUI()
    {
        // Build stores both new values before it calls back into this method, so the comparison
        // then matches and the calls do not go round in a loop.
        if (isDailyAble != GlobalGame.isDailyAbled() || isVipAble != User.IsVip())
        {
            Build();
            return;
        }
        countdown.Show(isDailyAble, Store.dailyDate, getBT);
        if (Store.lastLoginReward is not { } leftOver)
            return;
        // Cleared before use, so that the same reward is not received and booked a second time.
        Store.lastLoginReward = null;
        Receive(leftOver);
        ShowResult();
    }

    /// <summary>Once a draw is under way, every button takes it one step on, so that no prize is left behind.</summary>
    private void Proceed(Action whenIdle)
    {
        if (status == DailyStatus.None)
            whenIdle();
        else if (status == DailyStatus.Upgrade)
            GetDailyReward();
        else if (status == DailyStatus.ResultJump)
            DoDailyReward();
        else
            ShowResult();
    }

    private void Close() => Active = false;

    private void RequestDailyReward()
    {
        infoUI.hide();
        Gs.LoginReward(new(), Waiting<Protocol.LoginRewardResp>("请求每日奖励", StartHighlight));
    }

    private void StartHighlight(CommonResp<Protocol.LoginRewardResp> result)
    {
        if (!result.Succeeded)
        {
            Log.Error("每日登录领取失败");
            return;
        }
        // A final prize is booked here, before the highlight has run, so skipping the animation
        // does not change what is credited.
        Receive(result.Resp.Reward);
        (status, duration, indexAnimation, getBT.Label.Text) = (DailyStatus.Start, 0, NoSlot, Tr("Skip"));
        // With fewer than two slots the highlight has nowhere to run.
        if (Store.dailyList.Count < 2)
            ShowResult();
    }

    private void Receive(LoginRewardInfo drawn)
    {
        (reward, indexReward) = (drawn, drawn.Idx);
        // Any other prize is booked in GetDailyReward, once the server has confirmed it. Booking
        // it here as well would count it twice.
        if (IsFinal)
            BookAmounts();
    }

    /// <summary>
    /// Runs when the rules credit the prize, not when the screen closes: a settlement or a victory in between brings
    /// a total that holds it already.
    /// </summary>
    private void BookAmounts()
    {
        Store.UserAddDiamond(Diamonds);
        if (reward.Core is not null)
            User.CoreCount++;
    }

    private void RunHighlight()
    {
        // StartHighlight sets duration to 0, so the first slot lights on the next frame, and later
        // ones follow at StepSeconds intervals.
        if ((duration -= Time.Delta) > 0)
            return;
        // The prize was reached one step ago. That last interval lets its slot finish growing
        // before the result shows.
        if (status == DailyStatus.Result)
        {
            ShowResult();
            return;
        }
        duration = StepSeconds;
        if (indexAnimation != NoSlot)
            getList[indexAnimation].TweenScale(1, StepSeconds).Eased(Ease.InBack);
        indexAnimation = (indexAnimation + 1) % Store.dailyList.Count;
        getList[indexAnimation].TweenScale(LitScale, StepSeconds).Eased(Ease.InBack);

        if (indexAnimation == FirstStop)
            status = DailyStatus.Slow;
        // Checked after the change to Slow, so a prize lying at FirstStop itself ends the run in
        // the same step.
        if (status == DailyStatus.Slow && indexAnimation == indexReward)
            status = DailyStatus.Result;
    }

    private void ShowResult()
    {
        var (slot, quality) = (getList[indexReward], (QualityType)reward.Quality);
        // The cast relies on DailyType following the order of the reward cases, counted from
        // Diamond as 0. An unset reward has no place in that count and is shown as diamonds.
        var kind = reward.RewardCase == Prize.None ? DailyType.Diamond : (DailyType)(reward.RewardCase - Prize.Diamond);
        slot.BuildDaily(kind, quality, true);
        // Ends the highlight's tweens, which may still be running when the player skips, and
        // leaves just the prize enlarged.
        ScaleSlots();
        halo.Flare(GlobalGame.colorWithQuality(quality));
        infoUI.ShowAbove(slot, PrizeText(slot), GlobalGame.colorWithQuality(quality));
        PointAtPrize();

        // From here the button collects the prize. It is enabled again below because the countdown
        // may have disabled it, as with a leftover reward that shows while the next one is not yet
        // due.
        status = IsFinal ? DailyStatus.ResultJump : DailyStatus.Upgrade;
        (countdown.Active, freeBT.Active) = (false, false);
        (getBT.Interactable, getBT.Label.Text) = (true, Tr("OK"));
        if (!IsFinal)
            BuildFreeBtUI();
    }

    private string PrizeText(IconUI slot)
    {
        // No income means nothing was sold, so the slot's own text is enough. Otherwise a second
        // line tells of the automatic sale, or of the dismissal if the prize was a miner.
        if (Income == 0)
            return slot.infoText;
        return $"{slot.infoText}\n{Wording.Bracketed(reward.Death is null ? Tr("SellAuto") : Tr("FireAuto"))}";
    }

    private void PointAtPrize()
    {
        // Repeated by Update on each frame while the prize shows, so the halo and the bubble stay
        // with the slot if it moves.
        halo.WorldPosition = getList[indexReward].WorldPosition;
        infoUI.PointAt(getList[indexReward]);
    }

    private void ScaleSlots()
    {
        foreach (var (index, slot) in getList.Index())
        {
            // A tween left running would overwrite the scale set next.
            slot.KillTweens();
            slot.SetScale(index == indexReward ? LitScale : 1);
        }
    }

    private void BuildFreeBtUI()
    {
        freeBT.Build(
            ProductType.ProductLoginReward,
            FreeBT.FreeStatusType.Normal,
            () => freeBT.Do(null, "LoginReward", null)
        );
        freeBT.priceText.Text = Tr("Upgrade");
    }

    private void GetDailyReward() =>
        Gs.LoginRewardGet(
            new(),
            Waiting<Protocol.LoginRewardGetResp>(
                "领取每日奖励",
                result =>
                {
                    // Taken before the success check, so a refusal that carries a reward still
                    // updates the date. Without one, the old date stays.
                    Store.dailyDate = result.Resp.Reward?.NextValidTime ?? Store.dailyDate;
                    if (!result.Succeeded)
                        return;
                    // An empty reward stands in if none came, so booking adds no diamonds and
                    // there are no goods to collect.
                    reward = result.Resp.Reward ?? new();
                    BookAmounts();
                    DoDailyReward();
                }
            )
        );

    /// <summary>
    /// Expects the amounts to be booked already. It adds nothing to the stored diamonds itself, and
    /// it resets status and indexReward together, because the other states use indexReward to look
    /// up a slot.
    /// </summary>
    private void DoDailyReward()
    {
        Close();
        Log.Info($"每日登录领取成功:{reward.RewardCase}");
        CollectGoods();
        if (Diamonds != 0)
            GameManager.FlyIn(GoldUI.Get.Diamond, new(Diamonds));
        (status, indexReward) = (DailyStatus.None, NoSlot);
        // Calls the method of GlobalGame, not the private one of the same name, which would start
        // another draw.
        GlobalGame.RequestDailyReward();
    }

    /// <summary>A find without an id was sold at once.</summary>
    private void CollectGoods()
    {
        switch (reward)
        {
            case { Chest.Chest: { Id: not 0 } chest }:
                Store.AddChestData(chest);
                eventsUI.RefreshChests(false);
                eventsUI.chestEvent.Shake();
                break;
            case { Death.Death: { Id: not 0 } miner }:
                Store.AddMinerData(miner, refresh: true);
                eventsUI.RefreshMiners(false);
                eventsUI.minerEvent.Shake();
                break;
            case { Stone.Stone: { Id: not 0 } stone }:
                Store.AddStoneData(stone);
                eventsUI.RefreshStones(false);
                eventsUI.stoneEvent.Shake();
                break;
            case { Core: not null }:
                // BookAmounts has already raised User.CoreCount, so the count is not touched here.
                gotUI.BuildCore(1, () => GlobalGame.AddCore(Vector2.Zero));
                break;
        }
    }
}
