/*
 * Shows a grid of switches, one row for chests, one per miner kind and one for stones, each with a
 * switch per quality. ShowAuto builds the grid on first use, and UpdateUI then hides the rows that
 * the player has not reached. A tap on a switch sends the opposite of the stored setting to the
 * server. The record in Store.autoDic and the icon change only when the answer reports success.
 */
namespace Tarnby.Game;

/// <summary>The switches that have the rules sell finds on the spot, by kind and quality.</summary>
public sealed class AutosUI : Screen
{
    private const float TallestList = 800;
    private const int Qualities = 4;

    private readonly ScrollView content;
    private readonly Box chestContent,
        minerContent,
        stoneContent;
    /// <summary>
    /// Holds the miner rows for UpdateUI, and by being empty also tells ShowAuto that the grid is
    /// yet to be built.
    /// </summary>
    private readonly Dictionary<MinerType, Node> minerIconDic = [];

    public AutosUI()
    {
        Add(
            Kit.Dialog(
                    width: 640,
                    title: out var autoText,
                    close: out Button closeBT,
                    Kit.Note().Says("SettingAutoInfo"),
                    Scroll(
                            16,
                            Block("Chest").As(out chestContent),
                            Block("Miner").As(out minerContent),
                            Block("Stone").As(out stoneContent)
                        )
                        .As(out content)
                )
                .WithMask(out var maskBT)
        );
        autoText.Says("SettingAuto");
        ClosedBy(closeBT, maskBT);

        static Box Block(string key) => Kit.Well(12, Kit.Heading(28).Says(key));
    }

    /// <summary>
    /// Active must be set before UpdateUI, which does nothing on an inactive screen. The grid comes
    /// before both, since UpdateUI goes through its rows.
    /// </summary>
    public void ShowAuto()
    {
        if (minerIconDic.Count == 0)
            BuildGrid();
        Active = true;
        GameManager.GuideActionDone(ProgressType.AutoSell, false);
        UpdateUI();
        content.Offset = 0;
    }

    /// <summary>Shows the rows of what the player has come across so far.</summary>
    public void UpdateUI()
    {
        if (!Active)
            return;
        stoneContent.Active = Store.IsGuideProgressFinish(ProgressType.Stone);
        foreach (var (type, row) in minerIconDic)
            row.Active = User.LayerAll() >= GameConfig.minerActiveLayerWithTypeDic[type];
        // Rows are switched first because the height follows the content, up to the limit: content
        // of 500 gives 500, content of 1100 gives 800 and scrolls.
        content.Height = Math.Min(TallestList, content.Content.Height);
    }

    private void BuildGrid()
    {
        chestContent.Add(Switches(AutoType.Chest));
        foreach (var type in Wording.MinerKinds)
            minerIconDic[type] = minerContent.Add(Switches(AutoType.Miner, (int)type));
        stoneContent.Add(Switches(AutoType.Stone));

        // Makes switches for the quality values 1 to 4. Chests and stones have no sub-kind and use
        // 0 as their key in the store.
        static Box Switches(AutoType type, int subType = 0) =>
            Row(
                20,
                [
                    .. Enumerable
                        .Range(1, Qualities)
                        .Select(quality => new AutoSwitch(type, subType, (QualityType)quality)),
                ]
            );
    }

    private sealed class AutoSwitch : Box
    {
        private readonly IconUI icon;

        // Looked up each time: a reload of the player replaces the records.
        private readonly Func<AutoData> rule;

        public AutoSwitch(AutoType type, int subType, QualityType quality)
        {
            rule = () => Store.autoDic[type][subType][quality];
            icon = Add(new IconUI().Named($"auto{type}{subType}{quality}"));
            icon.Clicked += Toggle;
        }

        /// <summary>
        /// Repaints from the store on enabling, so a setting changed while the switch was hidden
        /// shows correctly.
        /// </summary>
        protected override void OnEnable() => icon.BuildAuto(rule());

        private void Toggle()
        {
            var asked = rule();
            // Legendary Death miners cannot be switched here: the tap ends in a toast and no
            // request is sent.
            if (asked is { Type: AutoType.Miner, subType: (int)MinerType.Death, Quality: QualityType.Legendary })
            {
                Wording.Toast("SettingAutoDeathTipLite", Wording.Bracketed(Tr("Legendary") + Tr("Death")));
                return;
            }
            var config = new Protocol.AutoSell
            {
                FirstLevelType = (int)asked.Type,
                SecondLevelType = asked.subType,
                Quality = (int)asked.Quality,
                IsAutoSell = !asked.IsAuto,
            };
            // Nothing is changed locally yet; Toggled does that once the answer is in.
            Gs.ConfigAutoSell(
                new() { Configs = { config } },
                Waiting<Protocol.ConfigAutoSellResp>("更改自动出售设置", Toggled)
            );
        }

        /// <summary>
        /// On failure the record and icon stay as they were. On success the record is looked up
        /// afresh, since it may have been replaced while the request was under way.
        /// </summary>
        private void Toggled(CommonResp<Protocol.ConfigAutoSellResp> result)
        {
            if (!result.Succeeded)
            {
                Log.Error("设置自动出售失败");
                return;
            }
            rule().SetAuto();
            icon.BuildAuto(rule());
            Log.Info("设置自动出售成功");
        }
    }
}
