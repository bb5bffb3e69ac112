/*
 * Books what the player gains outside of hiring and shows it arriving: collected items, reward
 * bundles and gold bought with diamonds. The store is changed before any animation or button, so
 * the display can be skipped without losing a gain. rewardAdd first splits by the kind of reward,
 * into CreditOffline or AdvanceFastTime, and then stores the finds that both kinds share. buyGold
 * differs in that it waits for the rules and books nothing until they agree. The remaining methods
 * work out which items a depth allows, and the colours and figures that screens show.
 */
using System.Globalization;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Collectibles, reward bundles and gold for diamonds.
public static partial class GlobalGame
{
    /// <summary>
    /// Up to here a count is written in full, as 999999; from 1000000 on diamondCountToString uses
    /// the shortened ValuePower form.
    /// </summary>
    private const long LongestPlainDiamonds = 999_999;

    /// <summary>
    /// Stores the item and adds its bag row without animation. Null does nothing, and a core piece
    /// does not advance the guide.
    /// </summary>
    public static void collectItem(ItemDataNew? item)
    {
        if (item is null)
            return;
        Store.AddItem(item);
        if (item.Type != ItemType.CorePiece)
            GameManager.DoGuideProgress(ProgressType.Item);
        bagsUI.InsertItem(item);
    }

    /// <summary>Collects an item, and shows it flying into the bag.</summary>
    public static void AddItem(ItemDataNew item)
    {
        // The item is in the store before the icon starts, so the flight is mere display.
        collectItem(item);
        var icon = animationCanvas.Add(Icon(300, $"Prefabs/item_{(int)item.Type}").Named("item"));
        icon.TweenScale(0, FlightSeconds).Eased(Ease.InFlash);
        // Both tweens last FlightSeconds, so the icon has shrunk to nothing just as it arrives,
        // and then destroys itself.
        icon.TweenMove(mainUI.minersBT.WorldPosition, FlightSeconds).Eased(Ease.InFlash).OnComplete(icon.Destroy);
    }

    /// <param name="isOffline">False for a share of fast time, whose gold and diamonds are stored already.</param>
    public static void rewardAdd(RewardInfo? reward, bool isOffline)
    {
        if (reward is null)
            return;
        // Crediting a share of fast time here would count its gold and diamonds twice.
        if (isOffline)
            CreditOffline(reward);
        else
            AdvanceFastTime(reward);

        reward.miners.ForEach(miner => Store.AddMinerData(miner, refresh: true));
        reward.chests.ForEach(chest => Store.AddChestData(chest));
        reward.stones.ForEach(stone => Store.AddStoneData(stone));
        if (reward.caveCount > 0)
            FoundCave(reward.caveCount);
        User.JumpPoint += reward.jumpPoint;
        // Everything is stored by now. What follows touches the event buttons alone.
        if (!GlobalController.isLoad)
            return;

        Announce(reward.miners.Count, eventsUI.minerEvent, eventsUI.RefreshMiners);
        Announce(reward.chests.Count, eventsUI.chestEvent, eventsUI.RefreshChests);
        Announce(reward.stones.Count, eventsUI.stoneEvent, eventsUI.RefreshStones);
        Announce(reward.jumpPoint, eventsUI.shoeEvent, eventsUI.RefreshJumpPoint);

        // Refreshes and shakes a button just when its kind was gained; zero leaves it still.
        static void Announce(int gained, EventUI button, Action<bool> refresh)
        {
            if (gained <= 0)
                return;
            refresh(true);
            button.Shake();
        }
    }

    public static void buyGold(long diamond, ProductType product)
    {
        // Zero and negative amounts are refused along with those the player cannot pay, silently
        // and before any request.
        if (diamond <= 0 || GameManager.DiamondValueAll() < diamond)
            return;
        var answer = Waiting<Protocol.GoldExchangeResp>(
            "购买金子",
            result =>
            {
                if (!Logged(result, "购买金子"))
                    return;
                var gold = new ValuePower(result.Resp.GoldValue, result.Resp.GoldPower);
                // Diamonds go only after a successful answer, and by the amount asked for; the
                // gold is the amount in the answer.
                Pay(diamond);
                // Not when the screen closes: a settlement in between brings a total that holds this gold already.
                Store.UserAddCoin(gold.value, gold.power);
                gotUI.BuildProduct(
                    product,
                    $"{Tr("PayGold")}×{gold.ValuePowerToString()}",
                    () => GameManager.FlyIn(GoldUI.Get.Gold, gold)
                );
            }
        );
        GameManager.CheckDiamondEnough(diamond, () => Gs.GoldExchange(new() { Diamond = diamond }, answer));
    }

    /// <summary>What chests can hold at a depth, the latest first.</summary>
    /// <param name="special">Adds the lamp and the core piece, which no chest holds.</param>
    public static List<ItemType> activeItemListWithLayer(int layer, bool special)
    {
        var layersPerPair = (int)RuleConfig.itemLayerOffset;
        // Each full stretch of layers unlocks two more item types after the purse. With 50 layers
        // per pair, layer 120 gives 120 / 50 = 2, so the latest is Purse + 4, while layer 49 gives
        // the purse itself. An offset of zero would divide by zero, so it unlocks nothing further.
        var latest = ItemType.Purse + 2 * (layersPerPair == 0 ? 0 : layer / layersPerPair);
        var first = special ? ItemType.CorePiece : ItemType.Dice;
        // Relies on the numeric order of ItemType: the values come in ascending order and are
        // reversed, and renumbering the enum would change what chests can hold.
        return
        [
            .. Enum.GetValues<ItemType>()
                .Where(type => type >= first && type <= latest && type != ItemType.All)
                .Reverse(),
        ];
    }

    public static Color colorWithQuality(QualityType quality)
    {
        // A quality without an entry in the table comes out grey.
        var (red, green, blue, alpha) = GameConfig.qualityColorDic.GetValueOrDefault(quality, Rgba.Grey);
        return new(red, green, blue, alpha);
    }

    public static string diamondCountToString(long count, bool _break = false) =>
        count <= LongestPlainDiamonds
            ? count.ToString(CultureInfo.InvariantCulture)
            : new ValuePower(count).ValuePowerToString(_break);

    private static void CreditOffline(RewardInfo reward)
    {
        Store.UserAddCoin(reward.gold.value, reward.gold.power);
        // Both diamond amounts are stored together, but the flight below shows reward.diamond
        // alone: with 5 passed and 20 found, 25 are stored and 20 fly in.
        Store.UserAddDiamond(reward.passDiamond + reward.diamond);
        if (!GlobalController.isLoad)
            return;
        var diamondSize = User.BuffDiamondValue() > 0 ? GoldUI.TextSize.Big : GoldUI.TextSize.Normal;
        GameManager.FlyIn(GoldUI.Get.Gold, reward.gold, GoldUI.TextSize.Big);
        GameManager.FlyIn(GoldUI.Get.Diamond, new(reward.diamond), diamondSize);
    }

    /// <summary>
    /// Moves the depth on and redraws the gold and diamond counters from what the store already
    /// holds.
    /// </summary>
    private static void AdvanceFastTime(RewardInfo share)
    {
        if (share.passLayer != 0)
        {
            // UpdateLayer takes the new depth, not the gain: 3 layers passed at depth 40 are sent
            // as 43.
            Store.UpdateLayer(User.LayerAll() + share.passLayer);
            mainUI.UpdateFloorText();
        }
        goldUI.UpdateCoin();
        goldUI.UpdateDiamond();
    }
}
