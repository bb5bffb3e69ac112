namespace Tarnby.Game;

/// <summary>The registry of the main screen's panels and screens. A screen is open while it is active.</summary>
public static partial class GlobalController
{
    /// <summary>Whether the screens exist.</summary>
    public static bool isLoad { get; internal set; }

    /// <summary>The screens that the guide waits for.</summary>
    private static Node[] modals = [];

    // csharpier-ignore
    private static Node[] ListModals() =>
    [
        shopsUI, stoneInfoUI, stoneOpenUI, minerHireUI, minerInfoUI, chestOpenUI, chestInfoUI, minerStarUI, batchUI,
        autosUI, difficultyUI, dailyInfoUI, coreOpenUI, caveEnterUI, coreListUI, emailsUI, emailInfoUI, newsUI,
        newsInfoUI, gemInfoUI, gemEquipUI, backInTimeUI, settingLanguageUI, backInTimeAnimateUI, vipInfoUI,
        newPlayerRewardUI, gotUI, teamSettingUi, rankListFirstUi, rankListUi, shareUI, caveDiamondUI, shareListUI,
        shareCodeUI, settingForumUI, rateUI, inputUI, shareDetailUI, wxUI, minerBatchUI,
    ];

    /// <summary>The bag, the settings, the damage panel, the revival offer and the two reports do not count.</summary>
    public static bool IsShowUI() => isLoad && Array.Exists(modals, screen => screen.Active);

    /// <summary>Closes whatever may show records that a new copy of the player has replaced.</summary>
    public static void ReloadUI()
    {
        if (!isLoad)
            return;
        bagsUI.Build(BagsUI.PageType.All);
        shopsUI.Build(false);
        dpsUI.Hide();
        foreach (var screen in (Node[])[offlineUI, fastTimeRewardUI, settingUI, .. modals.Except([shopsUI])])
            screen.Active = false;
    }

    public static void UpdateUIWithLanguage()
    {
        // Fixed captions look their texts up when they appear, so those already on the screen do it now.
        foreach (var label in Stage.Ui.FindAll<Label>().Concat(Stage.Services.FindAll<Label>()))
            label.Refresh();
        // The panel takes the language when it opens; a choice made from the menu does not open it.
        if (settingUI.Active)
            settingUI.ShowSetting();
        settingLanguageUI.Build();
        mainUI.BuildMainUI();
        bagsUI.Build(BagsUI.PageType.All);
        dpsUI.UpdateDPS();
    }

    /// <summary>Moves a picture from the mine into the interface, at the same place and size on the screen.</summary>
    public static void exchangeSpriteToUI(Node g, Node? parent = null)
    {
        var position = mainCamera.uiPosition(g.WorldPosition);
        g.SetParent(parent ?? animationCanvas);
        g.Scale *= mainCamera.uiLengthEach() / 100;
        g.WorldPosition = position;
    }

    /// <summary>The same for a figure, which keeps its animation and colours.</summary>
    public static void exchangeSkeletonToUI(Node g, Node? parent = null) => exchangeSpriteToUI(g, parent);
}
