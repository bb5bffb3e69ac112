namespace Tarnby.Game;

/// <summary>
/// The detail of something dug up, a miner, chest or stone: sell it, or pay to make use of it. The find on show is the
/// last of its list in the store, and paging turns that list round.
/// </summary>
public abstract partial class FindInfoUI<T>
{
    protected T data = null!;

    /// <summary>Whether the player is going through all finds of the kind.</summary>
    private bool checkNext;

    private bool isFree;

    protected abstract List<T> Finds { get; }

    protected abstract EventUI EventButton { get; }

    protected abstract QualityType Quality { get; }

    /// <summary>How many finds could go into one batch with this one.</summary>
    protected abstract int AlikeCount { get; }

    protected abstract long FullPrice { get; }

    /// <summary>False for what the player has taken on already, which is neither bought, batched nor paged through.</summary>
    protected virtual bool IsWaiting => true;

    protected long Price => isFree ? 0 : FullPrice;

    public void Build(T find, bool canNext)
    {
        (data, checkNext, isFree, Active) = (find, canNext, User.IsVip(), true);
        nameText.Color = halo.Color = GlobalGame.colorWithQuality(Quality);
        buyBT.Active = IsWaiting;
        Fill();
        UpdateUI();
    }

    public void UpdateUI()
    {
        buyBT.Charge(Price);
        leftBT.Active = rightBT.Active = IsWaiting && checkNext && Finds.Count > 1;
        batchBT.Active = IsWaiting && AlikeCount >= GameConfig.batchCountMin;
        if (batchBT.Active)
            GameManager.DoGuideProgress(ProgressType.Batch);
        if (GameManager.GuideProgressNow() == ProgressType.Batch)
            guideArrow.Show(30);
        else
            guideArrow.Hide();
    }

    protected override void Update()
    {
        if (GlobalGame.isPlaying)
            UpdateUI();
    }

    protected abstract void Fill();

    protected abstract void Buy();

    protected abstract void Sell(Vector2 position);

    protected abstract void OpenBatch();

    /// <summary>What the player is asked before the sale, if anything.</summary>
    protected abstract string? SaleQuestion();

    protected virtual void AskToSell()
    {
        if (SaleQuestion() is { } question)
            GlobalTips.Confirm(question, () => SellAndGoOn(Vector2.Zero));
        else
            SellAndGoOn(sellBT.WorldPosition);
    }

    protected void Label(string nounKey, string buyKey, string sellKey, long refund)
    {
        (titleText.Text, buyBT.Label.Text, sellBT.Label.Text) = (Tr(nounKey), Tr(buyKey), Tr(sellKey));
        sellBT.Refund(refund);
    }

    /// <summary>Offers a video in place of the price.</summary>
    protected void OfferVideo(ProductType product, Action tapped) =>
        freeBT.Build(product, isFree || !IsWaiting ? FreeBT.FreeStatusType.Hide : FreeBT.FreeStatusType.Normal, tapped);

    private void Wire()
    {
        buyBT.Clicked += Buy;
        sellBT.Clicked += AskToSell;
        batchBT.Clicked += OpenBatch;
        leftBT.Clicked += () => Page(forward: true);
        rightBT.Clicked += () => Page(forward: false);
    }

    private void SellAndGoOn(Vector2 position)
    {
        Sell(position);
        closeBT.Click();
        if (checkNext)
            EventButton.Click();
    }

    private void Page(bool forward)
    {
        var shown = Finds.FindIndex(find => ReferenceEquals(find, data));
        if (shown < 0)
            return;
        var from = forward ? 0 : shown;
        var moved = Finds[from];
        Finds.RemoveAt(from);
        Finds.Insert(forward ? Finds.Count : 0, moved);
        Build(Finds[^1], checkNext);
        EventButton.Refresh(false);
    }
}
