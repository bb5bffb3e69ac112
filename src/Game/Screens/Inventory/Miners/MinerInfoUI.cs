/*
 * Shows one miner and carries out what the player does with it, on top of the shared flow in
 * FindInfoUI. Fill draws everything from data, whose Status tells a hired miner from a found one
 * and so decides which controls appear. The overrides supply the store lists, prices and questions
 * that differ for miners. Clicks lead to a request in GlobalGame or to another screen, and a
 * successful promotion calls Build again to redraw.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>One miner: a found one to hire, or a hired one to name, lock, improve and give a gem.</summary>
public sealed partial class MinerInfoUI
{
    private const int LongestName = 6;
    private const float TallestSpecialText = 280;
    private const float SmallestFont = 22;

    protected override List<MinerData> Finds => Store.minersNone;

    protected override EventUI EventButton => eventsUI.minerEvent;

    protected override QualityType Quality => (QualityType)data.Quality;

    protected override int AlikeCount => Store.minersDic[Type][Quality].Count;

    protected override long FullPrice => Prices.Hire(data);

    protected override bool IsWaiting => !data.Status;

    private MinerType Type => (MinerType)data.Type;

    /// <summary>
    /// The limit is asked for this miner, so it need not be the same for all.
    /// </summary>
    private bool HasAllStars => data.Star >= GameConfig.MinerStarMax(data);

    private string FittingGem => Bracketed(Tr($"Gem{Type}"));

    /// <summary>Tells the player when there is none.</summary>
    public static bool HasRoomToHire()
    {
        var hasRoom = Store.miners.Count < RuleConfig.minerHiredCountMax;
        ToastUnless(hasRoom, "MinerHiredMaxTipLite");
        return hasRoom;
    }

    /// <param name="progress">The text's opacity.</param>
    public void SetSpecialText(float progress)
    {
        var (min, max) = (GlobalGame.MinerValueMin(Quality), GlobalGame.MinerValueMax(Quality));
        var value = $"{data.Value}({min}-{max})";
        // Death miners show their value in tenths: 125 reads as 12.5, and the ends of the range
        // are divided in the same way.
        var tenths = $"{OneDecimal(data.Value / 10f)}({OneDecimal(min / 10f)}-{OneDecimal(max / 10f)})";
        minerSpecialText.Text = Tr(
            $"Special{Type}",
            InQuality($"{(Type == MinerType.Death ? tenths : value)}%", Quality),
            InQuality(value, Quality)
        );
        (minerSpecialText.Alpha, minerSpecialText.FontSize) = (progress, 30);
        // The font starts again from 30 at each call and shrinks by 2 until the text fits or the
        // size is 22. Text still too tall then keeps that size, and the box stops at 280 plus 24
        // of margin, which is 304.
        while (minerSpecialText.FontSize > SmallestFont && minerSpecialText.PreferredHeight > TallestSpecialText)
            minerSpecialText.FontSize -= 2;
        minerSpecialText.Height = Math.Min(TallestSpecialText, minerSpecialText.PreferredHeight) + 24;
    }

    protected override void Fill()
    {
        Label("Miner", "Hire", "Fire", Prices.Sale(data));
        iconUI.BuildMinerData(data, false, true);
        minerLevelText.Text = Tr("Level", GlobalEnum.MinerLevel(data));
        minerAttackText.Text = Tr("Attack", GlobalGame.minerAttackWithMinerData(data).ValuePowerToString());
        SetSpecialText(1);
        FillName();
        FillGemSlot();
        OfferVideo(ProductType.ProductMiner, HireForVideo);

        starBT.Active = lockBT.Active = data.Status;
        lockBT.ChangeImage(data.Locked);
        // The button only looks off. A tap still reaches AskToSell, which tells the player about
        // the lock.
        sellBT.Grey = sellLockImage.Active = data.Status && data.Locked;
        // With stars missing the button offers a star, with all stars and a quality below God it
        // offers a quality, and otherwise it is off and reads MaxStar. The caption reads
        // Interactable, so this line must come first.
        starBT.Interactable = !HasAllStars || Quality < QualityType.God;
        starBT.Label.Text = Tr(
            !HasAllStars ? "IncreaseStar"
            : starBT.Interactable ? "IncreaseQuality"
            : "MaxStar"
        );
    }

    protected override void Buy()
    {
        // The Status check keeps a miner who is already hired from being hired and paid for again.
        if (!HasRoomToHire() || data.Status)
            return;
        GlobalGame.HireMiner(data, Price, EventButton.Click);
        closeBT.Click();
    }

    protected override void AskToSell()
    {
        // Confirming does nothing here: the dialog only informs, and a locked miner never gets to
        // the sale.
        if (data.Locked)
            GlobalTips.Confirm(Tr("LockMinerTip"), () => { });
        else
            base.AskToSell();
    }

    protected override string? SaleQuestion() =>
        Store.TeamContainsMiner(data) ? Tr("FireTip")
        : Quality == QualityType.Legendary ? SellTip("Miner", "Fire")
        : data.Status ? Tr("FireTip3")
        : null;

    protected override void Sell(Vector2 position) => GlobalGame.sellMiner(data, position);

    protected override void OpenBatch() => batchUI.Build(data);

    private void FillName()
    {
        // A hired miner gets the input field and any other the plain label, which also serves when
        // isReviewCN is set.
        renameRow.Active = data.Status && !VelConfig.isReviewCN;
        (nameText.Active, nameText.Text) = (!renameRow.Active, RichText.Escape(GlobalGame.MinerNameTrue(data, true)));
        (minerNameHeadText.Text, minerNameHeadText.Color) = (Tr($"{Type}") + "-", nameText.Color);
        // The field gets the name without Escape, because Rename compares it with MinerNameTrue to
        // see whether it was changed.
        minerNameInput.Text = GlobalGame.MinerNameTrue(data);
    }

    private void FillGemSlot()
    {
        gemInfoObj.Active = data.Status && Store.IsGuideProgressFinish(ProgressType.Gem);
        (gemIconUI.Active, gemIconImage.Active) = (data.GemLevel > 0, data.GemLevel <= 0);
        if (data.GemLevel <= 0)
        {
            gemInfoText.Text = Tr("GemSelect", FittingGem);
            return;
        }
        // infoText is read from the icon below, so the icon has to be given this gem first.
        gemIconUI.BuildGem(new() { Type = Type, Value = data.GemLevel }, false);
        gemInfoText.Text = $"{gemIconUI.infoText}\n{Tr("GemInfo", GlobalGame.GemAttackText(data.GemLevel))}";
    }

    private void HireForVideo()
    {
        if (HasRoomToHire())
            freeBT.Do(null, "HireMiner", new() { ["miner_id"] = data.Id });
    }

    private void Rename(string name)
    {
        // Leaving the field as it was is no request, and many of the names that miners come with are too long for one.
        if (name == GlobalGame.MinerNameTrue(data))
            return;
        // This test comes before those for length, and it alone empties the field. A name that is
        // too long stays there to be shortened: 6 characters pass and 7 do not.
        if (AntiIndulgence.Api.HasSensitiveWords(name))
        {
            Toast("SensitiveWordsWarn");
            minerNameInput.Text = "";
        }
        else if (name == "")
            Toast("NameTooShort");
        else if (name.Length > LongestName)
            Toast("NameTooLong", LongestName);
        else
            GlobalGame.minerNameChange(data, name);
    }

    private void ToggleLock()
    {
        // LockMiner is called in both directions, but only unlocking asks first, since it takes
        // away the guard against a sale.
        if (data.Locked)
            GlobalTips.Confirm(Tr("UnlockMinerTip"), () => GlobalGame.LockMiner(data));
        else
            GlobalGame.LockMiner(data);
    }

    private void Improve()
    {
        // Fill turns the button off at full stars and God quality, so a click with all stars means
        // that a higher quality is still possible.
        if (HasAllStars)
            GlobalTips.Confirm(Tr("IncreaseQualityTip"), () => GlobalTips.Confirm(Tr("kQualityTip"), RaiseQuality));
        else
            minerStarUI.Build(data, notShowAll: true);
    }

    private void RaiseQuality() =>
        GlobalGame.UpgradeMinerQuality(
            data,
            raised =>
            {
                Toast(raised ? "QualitySuccessTipLite" : "QualityFailedTipLite");
                if (raised)
                    Build(data, false);
            }
        );

    private void OpenGemSlot()
    {
        if (data.GemLevel > 0)
            gemInfoUI.Build(data);
        else if (Store.gemsDic[Type].Exists(gem => gem.Count > 0))
            gemEquipUI.Build(data);
        else
            Toast("GemEquipTip", FittingGem);
    }
}
