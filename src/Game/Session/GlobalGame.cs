namespace Tarnby.Game;

/// <summary>
/// The session's facade: its state, its start and restart, and every operation that a screen can ask for. Main
/// thread only.
/// </summary>
public static partial class GlobalGame
{
    public enum LoadType
    {
        Not,
        Normal,
        Win,
    }

    public enum BossStatusType
    {
        Not,
        Boss,
        BossVideo,
    }

    /// <summary>Hosts the session's routines, which outlive the main screen.</summary>
    public static Node game => field ??= Stage.Services.Add(new Node().Named(nameof(GlobalGame)));

    public static float dtCurrent;

    /// <summary>From a successful login until a restart, or until an update of the client is required.</summary>
    public static bool isPlaying;

    /// <summary>A magic cave is open.</summary>
    public static bool isCave;

    /// <summary>A rewarded video is showing.</summary>
    public static bool isVideo;

    /// <summary>The player is going back in time or jumping layers. The frame loop rests meanwhile.</summary>
    public static bool isBackInTime;
    public static bool isPick;
    public static bool isSettle;
    public static bool isFoundDiamondCave;

    /// <summary>The screen is at full brightness.</summary>
    public static bool isLight;

    /// <summary>Seconds until power saving dims the screen.</summary>
    public static float lightDuration;

    /// <summary>The VIP state that the screens were last refreshed for.</summary>
    public static bool isVip;

    /// <summary>The report of <see cref="offlineReward"/> has been opened.</summary>
    public static bool isOffline;
    public static bool isLinkAccount;

    /// <summary>The main screen has been built at least once in this run.</summary>
    public static bool isLoad;
    public static bool isLoadInit;
    public static bool isRecover;
    public static bool autoBattle;
    public static SkillType skill = SkillType.All;

    /// <summary>The offline earnings that wait to be shown and confirmed.</summary>
    public static RewardInfo? offlineReward;

    /// <summary>Fast time has been granted, and the stored balances already hold all of its reward.</summary>
    public static bool isSkillStart;

    /// <summary>Fast time is paying out, in place of the mine.</summary>
    public static bool isSkill;
    public static bool isSkillDialog;

    /// <summary>The minutes of mining that the running fast time stands for.</summary>
    public static int skillDurationValue = 10;
    public static float skillDuration = 10;
    public static float skillDurationCurrent;

    /// <summary>The whole reward of the running fast time.</summary>
    public static RewardInfo? skillReward;

    /// <summary>The part of <see cref="skillReward"/> that has been paid out.</summary>
    public static RewardInfo? skillRewardLast;

    /// <summary>
    /// The state of <see cref="Main.Exchange"/>. Caves that the game manager changes leave it at
    /// <see cref="LoadType.Normal"/>, so nothing in play may wait for it.
    /// </summary>
    public static LoadType loading = LoadType.Normal;
    public static BossStatusType isBoss;
    public static float bossDurationCurrent;
    public static float bossDpsCurrent;

    /// <summary>A boss room of <see cref="Main.Build"/> is on. For the game manager's fights, ask its cave type.</summary>
    public static bool bossBattle;
    public static readonly List<PointInfo> activeMinesList = [];

    /// <summary>When the diamond cave on offer was found, in server seconds; 0 while there is none.</summary>
    public static long DiamondCaveAppear;

    /// <summary>Seconds during which, after a diamond cave, no other is offered. It runs on below 0.</summary>
    public static float DiamondCaveDuration;
    public static bool ReadyForDiamondCave;
}
