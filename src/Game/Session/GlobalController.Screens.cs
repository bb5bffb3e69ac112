/*
 * Holds the current instance of each screen and panel and builds them under the main root. Fill
 * makes them in one pass, adding each to root and storing it in its property; later children are
 * drawn over earlier ones, so the order of its lines is the stacking order, whatever the order of
 * the properties. The list of modals and isLoad come last, so code that finds isLoad set finds the
 * panels in place. Before the first Fill the properties are null in spite of their non-nullable
 * types.
 */
namespace Tarnby.Game;

// These stand only while isLoad is set: a restart destroys them, and the next login makes new ones.
public static partial class GlobalController
{
    public static Main main { get; private set; } = null!;
    public static MainCamera mainCamera { get; private set; } = null!;

    /// <summary>The full-screen parent of whatever flies across the interface.</summary>
    public static Node animationCanvas { get; private set; } = null!;
    /// <summary>
    /// The guide speaks through it: GameManager.Say builds one line at a time and hides it after
    /// the last.
    /// </summary>
    public static DialogUI dialogUI { get; private set; } = null!;
    /// <summary>
    /// A jump calls it first and restyles the cave only from its callback.
    /// </summary>
    public static LoadUI loadUI { get; private set; } = null!;
    /// <summary>
    /// FastTimeStart and FastTimeEnd bracket the fast time skill; the callback of the second brings
    /// the battle button back.
    /// </summary>
    public static LoadFastTimeUI loadFastTimeUI { get; private set; } = null!;
    public static MainUI mainUI { get; private set; } = null!;
    public static EventsUI eventsUI { get; private set; } = null!;
    public static DPSsUI dpsUI { get; private set; } = null!;
    public static BagsUI bagsUI { get; private set; } = null!;
    public static BannerUI bannerUI { get; private set; } = null!;
    public static SettingsUI settingUI { get; private set; } = null!;
    public static DifficultyUI difficultyUI { get; private set; } = null!;
    public static BackInTimeUI backInTimeUI { get; private set; } = null!;
    public static TeamSettingUI teamSettingUi { get; private set; } = null!;
    public static AutosUI autosUI { get; private set; } = null!;
    /// <summary>
    /// Declared beside minerBatchUI but added in a later group, so it is drawn over it.
    /// </summary>
    public static BatchUI batchUI { get; private set; } = null!;
    public static MinerBatchUI minerBatchUI { get; private set; } = null!;
    public static MinerInfoUI minerInfoUI { get; private set; } = null!;
    public static ChestInfoUI chestInfoUI { get; private set; } = null!;
    public static StoneInfoUI stoneInfoUI { get; private set; } = null!;
    public static CoreOpenUI coreOpenUI { get; private set; } = null!;
    public static CaveDiamondUI caveDiamondUI { get; private set; } = null!;
    public static CaveEnterUI caveEnterUI { get; private set; } = null!;
    public static DailyInfoUI dailyInfoUI { get; private set; } = null!;
    public static NewPlayerRewardUI newPlayerRewardUI { get; private set; } = null!;
    public static EmailsUI emailsUI { get; private set; } = null!;
    public static NewsUI newsUI { get; private set; } = null!;
    public static RankListUI rankListUi { get; private set; } = null!;
    public static ShareUI shareUI { get; private set; } = null!;
    public static ShopsUI shopsUI { get; private set; } = null!;
    public static MinerStarUI minerStarUI { get; private set; } = null!;
    public static GemEquipUI gemEquipUI { get; private set; } = null!;
    public static GemInfoUI gemInfoUI { get; private set; } = null!;
    public static CoreListUI coreListUI { get; private set; } = null!;
    public static EmailInfoUI emailInfoUI { get; private set; } = null!;
    public static NewsInfoUI newsInfoUI { get; private set; } = null!;
    public static RankListFirstUI rankListFirstUi { get; private set; } = null!;
    public static ShareListUI shareListUI { get; private set; } = null!;
    public static ShareCodeUI shareCodeUI { get; private set; } = null!;
    public static ShareDetailUI shareDetailUI { get; private set; } = null!;
    public static SettingLanguageUI settingLanguageUI { get; private set; } = null!;
    public static SettingForumUI settingForumUI { get; private set; } = null!;
    public static WXUI wxUI { get; private set; } = null!;
    public static VipInfoUI vipInfoUI { get; private set; } = null!;
    public static InputUI inputUI { get; private set; } = null!;
    public static ChestOpenUI chestOpenUI { get; private set; } = null!;
    public static StoneOpenUI stoneOpenUI { get; private set; } = null!;
    public static RateUI rateUI { get; private set; } = null!;
    /// <summary>
    /// EndFastTime hands it the whole reward for show; the paying is done share by share in
    /// UpdateSkillFastTime.
    /// </summary>
    public static FastTimeRewardUI fastTimeRewardUI { get; private set; } = null!;
    public static OfflineUI offlineUI { get; private set; } = null!;
    /// <summary>
    /// Its Active also serves as state: after a defeat, an open revive offer means that the fight
    /// is undecided, and the quit question then warns of losing it.
    /// </summary>
    public static RebornUI rebornUI { get; private set; } = null!;
    public static MinerHireUI minerHireUI { get; private set; } = null!;
    public static GotUI gotUI { get; private set; } = null!;
    public static GoldUI goldUI { get; private set; } = null!;
    public static BackInTimeAnimateUI backInTimeAnimateUI { get; private set; } = null!;

    /// <summary>Makes every panel and screen, in drawing order.</summary>
    internal static void Fill(Main root)
    {
        // Set before any panel is made, so a panel's constructor can already reach main. A
        // property assigned further down does not hold its new panel yet at that point.
        main = root;
        mainCamera = new MainCamera(Stage.Camera);
        MainCamera2.CheckScreenLandscape();
        // The vignette and the touch layer go in first, so they lie under every panel.
        root.Add(Picture("Screens/vignette").Fill());
        root.Add(new TouchUI());

        // Over the mine, under the controls.
        loadUI = root.Add(new LoadUI());
        // Added before mainUI, so the main controls are drawn over the curtain and the fast time
        // show.
        loadFastTimeUI = root.Add(new LoadFastTimeUI());

        // The main screen.
        mainUI = root.Add(new MainUI());
        eventsUI = root.Add(new EventsUI());
        dpsUI = root.Add(new DPSsUI());
        bagsUI = root.Add(new BagsUI());
        bannerUI = root.Add(new BannerUI());

        // Opened from the main screen or the bag.
        settingUI = root.Add(new SettingsUI());
        difficultyUI = root.Add(new DifficultyUI());
        backInTimeUI = root.Add(new BackInTimeUI());
        teamSettingUi = root.Add(new TeamSettingUI());
        autosUI = root.Add(new AutosUI());
        minerBatchUI = root.Add(new MinerBatchUI());
        minerInfoUI = root.Add(new MinerInfoUI());
        chestInfoUI = root.Add(new ChestInfoUI());
        stoneInfoUI = root.Add(new StoneInfoUI());
        coreOpenUI = root.Add(new CoreOpenUI());
        caveDiamondUI = root.Add(new CaveDiamondUI());
        caveEnterUI = root.Add(new CaveEnterUI());
        dailyInfoUI = root.Add(new DailyInfoUI());
        newPlayerRewardUI = root.Add(new NewPlayerRewardUI());
        emailsUI = root.Add(new EmailsUI());
        newsUI = root.Add(new NewsUI());
        rankListUi = root.Add(new RankListUI());
        shareUI = root.Add(new ShareUI());
        shopsUI = root.Add(new ShopsUI());

        // Opened from those.
        batchUI = root.Add(new BatchUI());
        minerStarUI = root.Add(new MinerStarUI());
        gemEquipUI = root.Add(new GemEquipUI());
        gemInfoUI = root.Add(new GemInfoUI());
        coreListUI = root.Add(new CoreListUI());
        emailInfoUI = root.Add(new EmailInfoUI());
        newsInfoUI = root.Add(new NewsInfoUI());
        rankListFirstUi = root.Add(new RankListFirstUI());
        shareListUI = root.Add(new ShareListUI());
        shareCodeUI = root.Add(new ShareCodeUI());
        shareDetailUI = root.Add(new ShareDetailUI());
        settingLanguageUI = root.Add(new SettingLanguageUI());
        settingForumUI = root.Add(new SettingForumUI());
        wxUI = root.Add(new WXUI());
        vipInfoUI = root.Add(new VipInfoUI());
        inputUI = root.Add(new InputUI());

        // Shows and rewards, which may come over anything.
        chestOpenUI = root.Add(new ChestOpenUI());
        stoneOpenUI = root.Add(new StoneOpenUI());
        rateUI = root.Add(new RateUI());
        fastTimeRewardUI = root.Add(new FastTimeRewardUI());
        offlineUI = root.Add(new OfflineUI());
        rebornUI = root.Add(new RebornUI());
        minerHireUI = root.Add(new MinerHireUI());
        // Last of the rewards, so it is drawn over the chest, stone and hire screens.
        gotUI = root.Add(new GotUI());

        // The balances stay in sight wherever something is bought or won.
        goldUI = root.Add(new GoldUI());
        // Added after goldUI, so this animation can cover even the balances.
        backInTimeAnimateUI = root.Add(new BackInTimeAnimateUI());

        // Above goldUI, so whatever flies to a balance is drawn over it, yet still under the
        // dialogue.
        animationCanvas = root.Add(new Node().Named(nameof(animationCanvas)).Fill());
        // Topmost of what is added here: the guide steps StarMiner, CutStone and Batch speak while
        // a screen is open, and their lines must not vanish beneath it.
        dialogUI = root.Add(new DialogUI());
        // Listed only once the panels exist; a list made earlier could pick up nulls or panels
        // from before a restart.
        modals = ListModals();
        // Kept as the last step: set any earlier, it would let other code reach for panels that
        // are not made yet.
        isLoad = true;
    }
}
