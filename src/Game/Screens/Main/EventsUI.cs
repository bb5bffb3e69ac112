/*
 * Builds the event buttons and keeps them up to date in two ways. Other code calls the Refresh
 * methods when a store changes, while Update polls the conditions that can change without such a
 * call. Start gives each button its first state without animation. The pick methods send a find to
 * its button's place, where the button refreshes itself.
 */
using Kind = Tarnby.Game.EventUI.EventType;

namespace Tarnby.Game;

/// <summary>The two columns of event buttons: finds on the right, rewards and services on the left.</summary>
public sealed class EventsUI : Node
{
    public readonly EventUI minerEvent,
        chestEvent,
        stoneEvent,
        caveEvent,
        caveDiamondEvent,
        shoeEvent;
    public readonly EventUI coreEvent,
        dailyEvent,
        rewardEvent,
        giftEvent,
        emailEvent,
        newsEvent,
        backInTimeEvent;
    /// <summary>
    /// The answers from the last poll, kept so that Update refreshes a button only when its
    /// condition changes.
    /// </summary>
    private bool able,
        newPlayerAble,
        showEmail;
    private int shopCount;

    public EventsUI() =>
        this.Fill()
            .AddAll(
                Column(
                        12,
                        new EventUI(Kind.Miner, "Icons/event_miner").As(out minerEvent),
                        new EventUI(Kind.Chest, "Prefabs/ui_chest_1").As(out chestEvent),
                        new EventUI(Kind.Stone, "Prefabs/ui_stone_1").As(out stoneEvent),
                        new EventUI(Kind.Cave, "Prefabs/cave").As(out caveEvent),
                        new EventUI(Kind.Diamond, "Icons/event_diamond_cave").As(out caveDiamondEvent),
                        new EventUI(Kind.Shoe, "Prefabs/core_115").As(out shoeEvent)
                    )
                    .Wide(EventUI.Side)
                    .Docked(Anchor.TopRight, -12, -108),
                Column(
                        12,
                        new EventUI(Kind.Core, "Prefabs/core").As(out coreEvent),
                        new EventUI(Kind.Daily, "Icons/event_daily").As(out dailyEvent),
                        new EventUI(Kind.Reward, "Icons/event_reward").As(out rewardEvent),
                        new EventUI(Kind.Gift, "Icons/event_gift").As(out giftEvent),
                        new EventUI(Kind.BackInTime, "Icons/event_back_in_time").As(out backInTimeEvent),
                        new EventUI(Kind.Email, "Prefabs/email").As(out emailEvent),
                        new EventUI(Kind.News, "Icons/event_news").As(out newsEvent)
                    )
                    .Wide(EventUI.Side)
                    .Docked(Anchor.TopLeft, 12, -108)
            );

    /// <summary>
    /// The first match wins. Without payment there is no shop button; past the stone layer with an
    /// unseen gift point it is Claimable; otherwise it is plain once the gift layer is passed.
    /// </summary>
    public static int ShopCount() =>
        !GlobalGame.IsShowPay() ? 0
        : User.LayerAll() > RuleConfig.stoneAppearLayer && GlobalPrefs.ShowGiftPoint() ? EventUI.Claimable
        : User.LayerAll() > RuleConfig.giftActiveLayer ? 1
        : 0;

    /// <summary>
    /// Like the methods below, passes isfirst on: true snaps the button to its state, false lets it
    /// grow or shrink.
    /// </summary>
    public void RefreshEmail(bool isfirst = false) => emailEvent.Refresh(isfirst);

    public void RefreshMiners(bool isfirst) => minerEvent.Refresh(isfirst);

    public void RefreshChests(bool isfirst) => chestEvent.Refresh(isfirst);

    public void RefreshStones(bool isfirst) => stoneEvent.Refresh(isfirst);

    public void RefreshCave(bool isfirst) => caveEvent.Refresh(isfirst);

    public void RefreshCaveDiamond(bool isfirst) => caveDiamondEvent.Refresh(isfirst);

    public void RefreshCore(bool isfirst) => coreEvent.Refresh(isfirst);

    public void RefreshNews(bool isfirst) => newsEvent.Refresh(isfirst);

    public void RefreshJumpPoint(bool isfirst) => shoeEvent.Refresh(isfirst);

    // A hidden button already has the place in its column where it will appear.
    public void pickMinerAnimation(Node g) => minerEvent.pickAnimation(g, minerEvent.WorldPosition);

    public void pickChestAnimation(Node g) => chestEvent.pickAnimation(g, chestEvent.WorldPosition);

    public void pickStoneAnimation(Node g) => stoneEvent.pickAnimation(g, stoneEvent.WorldPosition);

    /// <summary>
    /// Only the target is given here; moving the core and refreshing its button are left to the
    /// caller.
    /// </summary>
    public Vector2 pickCorePos() => coreEvent.WorldPosition;

    protected override void Start()
    {
        // Buttons are built hidden, so a search without the inactive ones would miss them and they
        // would not get their first state.
        foreach (var button in FindAll<EventUI>(includeInactive: true))
            button.Refresh(true);
    }

    protected override void Update()
    {
        // C# reads the left side before the assignment on the right, so this compares old with new
        // and stores the new value in one step. Going from false to true refreshes once; on the
        // next frame true meets true and nothing happens.
        if (able != (able = GlobalGame.isDailyAbled()))
            dailyEvent.Refresh(true);
        if (newPlayerAble != (newPlayerAble = GlobalGame.isNewPlayerRewardAbled()))
            rewardEvent.Refresh(true);
        // Compares the count itself, so a change from 1 to Claimable also refreshes and brings up
        // the mark.
        if (shopCount != (shopCount = ShopCount()))
            giftEvent.Refresh(true);
        // Needs no stored value because Refresh(true) sets Active at once. An animated refresh
        // would leave Active behind for a while and repeat this on each frame.
        if (backInTimeEvent.Active != EventUI.CanGoBackInTime)
            backInTimeEvent.Refresh(true);
        // Latches: once the layer is reached, it is not checked again. The refresh is animated, so
        // the button grows in.
        if (!showEmail && (showEmail = User.LayerAll() >= RuleConfig.emailUnlockLayer))
            emailEvent.Refresh(false);
        // Watches only for the cave's end. Its appearance comes through Start or
        // RefreshCaveDiamond.
        if (caveDiamondEvent.Active && !GlobalGame.HasDiamondCave())
            caveDiamondEvent.Refresh(true);
    }
}
