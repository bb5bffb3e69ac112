/*
 * Drives the cave screen through its states: darkness, an event with its options, and a result
 * with text and icons. A tap on an option passes the event, quality and index to
 * GlobalGame.SelectCave, and the Build overload that takes a response handles the answer: it
 * leaves, opens a following event, ends on death or shows the result. The event and quality stored
 * when an event opens choose the texts from then on, so a result is worded for the event it
 * answers. Leaving hands the stored result to GlobalGame.EndCave.
 */
using static Tarnby.Game.Wording;
using Outcome = Tarnby.Protocol.MagicCaveSelectResp.DataOneofCase;

namespace Tarnby.Game;

/// <summary>A magic cave: what the player meets there, the options, and what comes of the one chosen.</summary>
public sealed partial class CaveEnterUI
{
    private const float FadeSeconds = 0.35f;

    private EventType eventCurrent;
    private int quality;

    /// <summary>The last answer of the rules.</summary>
    public Protocol.MagicCaveSelectResp? result { get; private set; }

    /// <summary>Shows the dark while the rules are asked.</summary>
    public void Build() => (Active, all.Active) = (true, false);

    public void Hide() => Active = false;

    public void Build(EventType @event, int eventQuality)
    {
        (eventCurrent, quality, Active, all.Active) = (@event, eventQuality, true, true);
        // Everything left over from an earlier event or result is hidden first; story and the
        // options return only when the picture has faded in.
        story.Active = btGroup.Active = resultText.Active = iconParent.Active = infoUI.Active = false;
        (infoText.Active, infoText.Text) = (true, EventText());

        // An event missing from the table yields 0 options, which hides all option buttons and
        // shows OK instead.
        var options = GameConfig.CaveEventDic.GetValueOrDefault(@event);
        foreach (var (index, option) in bts.Index())
        {
            // With 2 options, indexes 0 and 1 show and 2 is hidden. BackInTime's index 1 also
            // needs User.IsInPass().
            option.Active = index < options && ((@event, index) != (EventType.BackInTime, 1) || User.IsInPass());
            option.text.Text = option.Active ? OptionText(index) : "";
        }
        // Newer rules may know an event that this version does not. The player can at least leave it.
        okBT.Active = options == 0;
        // With no options to choose from, OK leads straight to Leave, which would otherwise pass
        // on the answer of an earlier event.
        if (options == 0)
            result = null;

        // A fade still running from an earlier event is stopped, so that two fades do not work on
        // the same picture.
        contentCurrent.KillTweens();
        contentCurrent.Sprite = Assets.Sprite($"Caves/{@event}");
        contentCurrent
            .Tinted(Color.Clear)
            .TweenColor(Color.White, FadeSeconds)
            .OnComplete(() => story.Active = btGroup.Active = true);
    }

    /// <summary>
    /// Sorts the answer by outcome. With no outcome but a NextEvent, the chain goes on with that
    /// event and its NextEventQuality; with neither, or on failure, the cave closes.
    /// </summary>
    public void Build(int index, Protocol.MagicCaveSelectResp resp, bool success)
    {
        result = resp;
        if (!success || resp is { DataCase: Outcome.None, NextEvent: 0 })
            Leave();
        else if (resp.DataCase == Outcome.None)
            Build((EventType)resp.NextEvent, resp.NextEventQuality);
        else if (resp.DataCase == Outcome.Death)
        {
            // Death bypasses the result view, and the cave counts as ended only if no further
            // event follows.
            Hide();
            GlobalGame.EndCave(resp, isEnd: resp.NextEvent == 0);
        }
        else
            ShowResult(index, resp);
    }

    private static string Offering(ProductType product) =>
        InQuality($"{Tr("Death")}×{VelIAP.PayConfig(product)?.value1}", QualityType.Legendary);

    /// <summary>
    /// Gives the values for the result text in the order its placeholders expect, so Transition
    /// must keep the layer before the diamonds. Outcomes without a case here get a text without
    /// values.
    /// </summary>
    private static object[] Amounts(Protocol.MagicCaveSelectResp resp) =>
        resp.DataCase switch
        {
            Outcome.Diamond => [GlobalGame.diamondCountToString(resp.Diamond)],
            Outcome.Gold => [new ValuePower(resp.Gold.GoldValue, resp.Gold.GoldPower).ValuePowerToString()],
            Outcome.Miners => [resp.Miners.MinersData.Count],
            Outcome.Items => [resp.Items.ItemsInfo.Count],
            Outcome.Chests => [resp.Chests.ChestsData.Count],
            Outcome.Stones => [resp.Stones.StonesData.Count],
            Outcome.Core => [resp.Core.CoreNumDelta],
            Outcome.Transition => [resp.Transition.Layer, GlobalGame.diamondCountToString(resp.Transition.Diamond)],
            Outcome.DiamondMultiple => [$"{resp.DiamondMultiple}%"],
            Outcome.BuffMineAddition => [resp.BuffMineAddition.Layer],
            _ => [],
        };

    private void Leave()
    {
        Hide();
        GlobalGame.EndCave(result, isEnd: true);
    }

    private string EventText() =>
        eventCurrent switch
        {
            EventType.DeathFaith => Tr(
                "EventDeathFaith",
                Offering(ProductType.ProductDeath),
                Offering(ProductType.ProductDeathTeam)
            ),
            EventType.Lamp => Tr("EventLamp", InQuality(Tr("Lamp"), (QualityType)quality)),
            EventType.GoldBuff => Tr("EventGoldBuff", quality),
            _ => Tr($"Event{eventCurrent}"),
        };

    private string OptionText(int index)
    {
        // Event name and index make the key, so Genie's first option reads EventGenie0. Only that
        // option and DeathFaith's 1 and 2 pass a value along; Genie's is cut to a whole number by
        // the cast.
        var key = $"Event{eventCurrent}{index}";
        return (eventCurrent, index) switch
        {
            (EventType.Genie, 0) => Tr(
                key,
                GlobalGame.diamondCountToString(
                    (long)(User.BuffDiamondAll() * GameConfig.countScaleOfMineByQuality[(QualityType)quality] * 100)
                )
            ),
            (EventType.DeathFaith, 1) => Tr(key, VelIAP.ProductPrice(ProductType.ProductDeath)),
            (EventType.DeathFaith, 2) => Tr(key, VelIAP.ProductPrice(ProductType.ProductDeathTeam)),
            _ => Tr(key),
        };
    }

    private void ShowResult(int index, Protocol.MagicCaveSelectResp resp)
    {
        // The fade's completion handler switches on story and btGroup. It has to be settled before
        // btGroup is hidden, or the options would come back over the result.
        contentCurrent.KillTweens(complete: true);
        btGroup.Active = infoText.Active = false;
        okBT.Active = resultText.Active = true;
        // The key joins event, option and outcome: option 1 at Lamp with Gold looks up
        // EventLamp1Gold.
        resultText.Text = Tr($"Event{eventCurrent}{index}{resp.DataCase}", [.. Amounts(resp).Select(Highlighted)]);
        iconParent.DestroyChildren();
        AddIcons(resp);
        iconParent.Active = iconParent.Children.Count > 0;
    }

    // What has the id 0 was sold on the spot.
    private void AddIcons(Protocol.MagicCaveSelectResp resp)
    {
        // A kind that the answer does not carry is null and becomes an empty loop.
        foreach (var miner in resp.Miners?.MinersData ?? [])
            NewIcon().BuildMinerData(miner, true, miner.Id != 0);
        foreach (var item in resp.Items?.ItemsInfo ?? [])
            NewIcon().BuildItem((ItemType)item.ItemType, (QualityType)item.Quality, true);
        foreach (var chest in resp.Chests?.ChestsData ?? [])
            NewIcon().BuildChestData(new() { Quality = (QualityType)chest.Quality }, chest.Id != 0);
        foreach (var stone in resp.Stones?.StonesData ?? [])
            NewIcon().BuildStone(new() { Quality = (QualityType)stone.Quality }, stone.Id != 0);
        // Draws one icon per core, so a delta of 3 adds three, and zero or less adds none.
        for (var cores = (resp.Core ?? resp.CoreAndDeath?.Core)?.CoreNumDelta ?? 0; cores > 0; cores--)
            NewIcon().BuildDaily(DailyType.Core, QualityType.Legendary, true);
    }

    private IconUI NewIcon()
    {
        var icon = iconParent.Add(infoUI.ExplainingOnTap(new IconUI(104), 300));
        // Icons pop in one after another: the first starts at once, the fourth (index 3) after
        // 0.24 seconds. Without effects they appear at full size.
        if (GlobalPrefs.Effect)
            Tween
                .Sequence()
                .Pause(0.08f * icon.SiblingIndex)
                .Append(icon.Scaled(0).TweenScale(1, 0.3f).Eased(Ease.OutBack));
        return icon;
    }
}
