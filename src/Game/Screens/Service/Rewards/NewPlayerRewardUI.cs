/*
 * Shows the sign-in calendar and claims the reward of the day. Build fills the tiles, and Update
 * keeps the countdown and button current, rebuilding when the reward becomes due or stops being
 * so. A claim goes to the server, and Receive stores the next date, moves the calendar on, hands
 * the prize to Collect and closes the screen.
 */
using static Tarnby.Game.GlobalController;
using Prize = Tarnby.Protocol.SignRewardResp.RewardOneofCase;

namespace Tarnby.Game;

/// <summary>The calendar of a new player's first days, with one reward for each.</summary>
public sealed partial class NewPlayerRewardUI
{
    /// <summary>
    /// Whether a reward was due at the last Build.
    /// </summary>
    private bool isAble;

    public void Build()
    {
        (Active, isAble) = (true, GlobalGame.isNewPlayerRewardAbled());
        foreach (var (index, tile) in rewardList.Index())
            tile.Build(index, GameConfig.newPlayerConfigList[index], icon => infoUI.Explain(icon));
        UpdateUI();
    }

    protected override void Update()
    {
        if (GlobalGame.isPlaying)
            UpdateUI();
    }

    private void UpdateUI()
    {
        // Build refreshes isAble before it calls this method again, so the second call goes on to
        // the countdown.
        if (isAble != GlobalGame.isNewPlayerRewardAbled())
            Build();
        else
            countdown.Show(isAble, Store.signRewardDate, getBT);
    }

    private void RequestReward()
    {
        // Asked afresh at the click, since isAble is only as recent as the last update.
        if (GlobalGame.isNewPlayerRewardAbled())
            Gs.SignReward(new(), Waiting<Protocol.SignRewardResp>("领取新手奖励", Receive));
    }

    private void Receive(CommonResp<Protocol.SignRewardResp> result)
    {
        Store.signRewardDate = result.Resp.NextValidTime;
        if (!result.Succeeded)
        {
            Log.Error("新手登录领取失败");
            return;
        }
        // Moves today's place to the next tile. It comes before the refresh of the event icon,
        // which thus runs with the new date and index in the store.
        Store.signRewardIndex++;
        eventsUI.rewardEvent.Refresh(false);
        Collect(result.Resp);
        Active = false;
    }

    /// <summary>
    /// Diamonds and cores are added to the player's totals at once, and the callbacks given to
    /// gotUI do the rest. An unset reward matches no case and gives nothing.
    /// </summary>
    private static void Collect(Protocol.SignRewardResp day)
    {
        switch (day.RewardCase)
        {
            case Prize.Death:
                GlobalGame.HiredDeathMiner(day.Death.Miner, day.Death.TeamId, null);
                break;
            case Prize.Item:
                var item = new ItemDataNew((ItemType)day.Item.ItemType, day.Item.Num, (QualityType)day.Item.Quality);
                gotUI.BuildItem(item, () => GlobalGame.AddItem(item));
                break;
            case Prize.Diamond:
                Store.UserAddDiamond(day.Diamond);
                gotUI.BuildDiamond(day.Diamond, () => GameManager.FlyIn(GoldUI.Get.Diamond, new(day.Diamond)));
                break;
            case Prize.Core:
                User.CoreCount += day.Core;
                gotUI.BuildCore(day.Core, () => GlobalGame.AddCore(Vector2.Zero));
                break;
            case Prize.Vip:
                GlobalGame.AddVip(day.Vip, ProductType.ProductGmsendVip);
                break;
        }
    }
}
