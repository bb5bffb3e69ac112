/*
 * Holds what differs between kinds of event button. Count tells Refresh whether the button shows
 * and what its badge says, NewestPicture gives its icon, and Open answers the click. A new kind
 * needs a case in Count to become visible and one in Open to react.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// What each kind of button counts, shows and opens.
public sealed partial class EventUI
{
    /// <summary>
    /// Count, Open and the polling in EventsUI share this test, so the button's visibility and its
    /// click agree.
    /// </summary>
    internal static bool CanGoBackInTime => User.LayerReached != 0 || User.CanBackInTime;

    /// <summary>
    /// Zero hides the button, Claimable shows an exclamation mark, and 1 shows it without a badge.
    /// A kind whose condition fails falls through to 0. An unlocked Daily gives Claimable while
    /// isDailyAbled holds and 1 afterwards, so it stays on screen.
    /// </summary>
    private int Count() =>
        type switch
        {
            EventType.Miner => Store.minersNone.Count,
            EventType.Chest => Store.chestsList.Count,
            EventType.Stone => Store.stonesList.Count,
            EventType.Cave => User.Event,
            EventType.Core => User.CoreCount,
            EventType.Shoe => User.JumpPoint,
            EventType.Gift => EventsUI.ShopCount(),
            EventType.News => NewsManager.UnreadNewsCount,
            EventType.Email when User.LayerAll() >= RuleConfig.emailUnlockLayer => Store.emailList.Count,
            EventType.BackInTime when CanGoBackInTime => 1,
            EventType.Diamond when GlobalGame.HasDiamondCave() => 1,
            EventType.Daily
                when User.LayerAll() > RuleConfig.loginRewardActiveLayer && Guide.HasReached(ProgressType.Daily) =>
                GlobalGame.isDailyAbled() ? Claimable : 1,
            EventType.Reward
                when Store.signRewardIndex < GameConfig.newPlayerConfigList.Count
                    && Guide.HasReached(ProgressType.Deeper) => GlobalGame.isNewPlayerRewardAbled() ? Claimable : 1,
            _ => 0,
        };

    /// <summary>
    /// The index from the end throws on an empty list, so this may be called only with a count
    /// above zero. Null keeps the present picture.
    /// </summary>
    private string? NewestPicture() =>
        type switch
        {
            EventType.Miner => $"Prefabs/head_{Store.minersNone[^1].Type}",
            EventType.Chest => $"Prefabs/ui_chest_{(int)Store.chestsList[^1].Quality}",
            EventType.Stone => $"Prefabs/ui_stone_{(int)Store.stonesList[^1].Quality}",
            _ => null,
        };

    /// <summary>
    /// A base of 5 with a VIP bonus of 2 gives 7. A VIP type without an entry adds 0.
    /// </summary>
    private static int CaveLimit() =>
        Store.weaponNone.CaveCountMax
        + (User.IsVip() ? GameConfig.VipConfigDic.GetValueOrDefault(User.VipType())?.caveCount ?? 0 : 0);

    private void Open()
    {
        switch (type)
        {
            // The list pattern takes the last element, the same one whose picture the button
            // shows, and an empty list makes the click do nothing.
            case EventType.Miner when Store.minersNone is [.., var miner]:
                minerInfoUI.Build(miner, true);
                break;
            case EventType.Chest when Store.chestsList is [.., var chest]:
                chestInfoUI.Build(chest, true);
                break;
            case EventType.Stone when Store.stonesList is [.., var stone]:
                stoneInfoUI.Build(stone, true);
                GameManager.DoGuideProgress(ProgressType.CutStone);
                break;
            case EventType.Cave:
                GlobalGame.GotoCave(entered => Wording.ToastUnless(entered, "CaveTipLite"));
                break;
            case EventType.Core:
                coreOpenUI.Build();
                break;
            case EventType.Daily:
                Refresh(true);
                dailyInfoUI.Build();
                break;
            case EventType.Gift:
                shopsUI.Show(false);
                // ShopCount depends on ShowGiftPoint, so the point is hidden before Refresh reads
                // the count again.
                if (Count() == Claimable)
                    GlobalPrefs.HideGiftPoint();
                Refresh(true);
                break;
            case EventType.Email:
                emailsUI.Build();
                break;
            case EventType.Reward:
                newPlayerRewardUI.Build();
                break;
            // Checked again at the click, as the state may have changed since the last refresh.
            case EventType.BackInTime when CanGoBackInTime:
                backInTimeUI.Build();
                break;
            case EventType.Diamond:
                caveDiamondUI.BuildCaveDiamondUI();
                break;
            case EventType.News:
                newsUI.Build();
                break;
            case EventType.Shoe:
                Wording.ToastUnless(GameManager.UseJumpPoints(false), "kJumpPointTip2");
                break;
        }
    }
}
