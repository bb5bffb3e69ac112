using static Tarnby.Game.GlobalController;
using ExploreMapResp = Tarnby.Protocol.ExploreMapResp;

namespace Tarnby.Game;

/// <summary>A find on its way from a broken block to the player: asked of the rules, then kept or sold.</summary>
internal abstract class Pickup(Node figure, QualityType quality)
{
    public const float GrowSeconds = 0.5f;

    public bool IsAnswered => Answer is not null;

    protected Node Figure => figure;
    protected ExploreMapResp? Answer { get; private set; }

    protected abstract string FailureLine { get; }
    protected abstract string? SuccessLine { get; }

    /// <summary>The key of the toast that says that the player's list is full.</summary>
    protected abstract string FullTip { get; }

    /// <summary>How many of the kind the player holds.</summary>
    protected abstract int Held { get; }

    public virtual void Request(float scale, int x, int y, bool fadesOnFailure)
    {
        figure.TweenScale(scale, GrowSeconds).Eased(Ease.OutFlash);
        Gs.ExploreMap(
            new() { X = x, Y = y },
            result =>
            {
                Answer = result.Succeeded ? result.Resp : new();
                // Now, not after the show: the last block's settlement is close behind, with a total that holds these.
                Store.UserAddDiamond(Answer.Diamond);
                if (!result.Succeeded)
                    Log.Error(FailureLine);
                else if (SuccessLine is not null)
                    Log.Info(SuccessLine);
                if (!result.Succeeded && fadesOnFailure)
                    FadeAway();
            }
        );
    }

    /// <summary>Acts on the answer.</summary>
    public void Deliver()
    {
        if (Answer!.Diamond == 0)
            Keep(Answer);
        else if (isLoad)
            ShowSale(Answer.Diamond);
    }

    /// <summary>Stores the find, if the answer has one, and flies its figure to its button.</summary>
    protected abstract void Keep(ExploreMapResp answer);

    private void ShowSale(int diamonds)
    {
        if (Held >= RuleConfig.chestOrMinerCountMax)
            GlobalTips.addTipLite(Tr(FullTip));
        var place = mainCamera.uiPosition(figure.WorldPosition);
        goldUI.animationCountText(
            new(diamonds),
            place,
            GoldUI.Get.Diamond,
            GoldUI.TextSize.Normal,
            GoldUI.Parent.AnimationUI
        );
        if (GlobalPrefs.Effect)
        {
            var icons = GameConfig.countScaleOfMineByQuality.GetValueOrDefault(quality, 10);
            goldUI.buildIconAnimations(place, icons, GoldUI.Get.Diamond, GoldUI.Parent.AnimationUI);
        }
        FadeAway();
    }

    private void FadeAway() => figure.TweenAlpha(0, GrowSeconds).Eased(Ease.OutFlash).OnComplete(figure.Destroy);
}

internal sealed class MinerPickup(Node figure, QualityType quality) : Pickup(figure, quality)
{
    public MinerData? Found => Answer?.MinerData;

    protected override string FailureLine => "拾取矿工失败";
    protected override string? SuccessLine => null;
    protected override string FullTip => "MinerMaxTipLite";
    protected override int Held => Store.minersNone.Count;

    /// <summary>The first miner ever found is hired on the spot, and stays to speak in the guide.</summary>
    public bool TryBecomeSpeaker()
    {
        if (Found is null || !GameManager.DoGuideProgress(ProgressType.SaveMiner))
            return false;
        GameManager.talkMiner = Store.AddMinerData(Found, true);
        GlobalGame.HireMiner(GameManager.talkMiner, 0, null);
        return true;
    }

    protected override void Keep(ExploreMapResp answer)
    {
        if (answer.MinerData is null)
            return;
        Store.AddMinerData(answer.MinerData, true);
        exchangeSkeletonToUI(Figure);
        eventsUI.pickMinerAnimation(Figure);
    }
}

internal sealed class ChestPickup(Node figure, QualityType quality) : Pickup(figure, quality)
{
    protected override string FailureLine => "请求获取宝箱失败";
    protected override string SuccessLine => "成功获取宝箱";
    protected override string FullTip => "ChestMaxTipLite";
    protected override int Held => Store.chestsList.Count;

    protected override void Keep(ExploreMapResp answer)
    {
        if (answer.ChestData is null)
            return;
        Store.AddChestData(answer.ChestData);
        exchangeSpriteToUI(Figure);
        eventsUI.pickChestAnimation(Figure);
    }
}

internal sealed class StonePickup(Node figure, QualityType quality) : Pickup(figure, quality)
{
    protected override string FailureLine => "请求获取原石失败";
    protected override string SuccessLine => "成功获取原石";
    protected override string FullTip => "StoneMaxTipLite";
    protected override int Held => Store.stonesList.Count;

    public override void Request(float scale, int x, int y, bool fadesOnFailure)
    {
        base.Request(scale, x, y, fadesOnFailure);
        GameManager.DoGuideProgress(ProgressType.Stone);
    }

    protected override void Keep(ExploreMapResp answer)
    {
        if (Store.AddStoneData(answer.StoneData) is null || !isLoad)
            return;
        exchangeSpriteToUI(Figure);
        eventsUI.pickStoneAnimation(Figure);
    }
}
