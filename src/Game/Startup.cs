/*
 * Connects the battle and purchase code to the game's own store, rules and texts through
 * interfaces and static hooks. Run sets up the settings, fills the hooks and only then registers
 * the Init service; Stop is its counterpart at the end. The adapters look up the store and the
 * user record anew at each call, so they can be created before the login and follow the record
 * that each login puts in place. Only GameRules keeps something between calls, its copy of the
 * rule table.
 */
using System.Text.Json;

namespace Tarnby.Game;

/// <summary>Joins the game to the projects below it. Every interface that they declare for it is filled here.</summary>
public static class Startup
{
    /// <summary>Starts the game on an open stage. The title appears with the next frame.</summary>
    public static void Run(SdkSettings settings, PhoneServices phone)
    {
        new VelStatic.VelSetting(settings, phone, new Static.VelSetting()).AwakeNow();
        VelIAP.Feedback = new PurchaseFeedback();
        ConnectBattle();
        Stage.BeforeQuit = GameManager.SettleBeforeQuit;
        // Registered last, so that the hooks set above are in place before the service does its
        // work.
        Stage.Services.Add(new Init());
    }

    /// <summary>Ends the backend's threads and closes its files. Every operation is on disk already.</summary>
    public static void Stop()
    {
        LogicInitor.Destroy();
        Stage.Close();
        // Closed last, so that the two steps before it still find the database open.
        DataService.DB.Close();
    }

    private static void ConnectBattle()
    {
        BattleHost.Player = new PlayerState();
        BattleHost.Rules = new GameRules();
        BattleHost.Texts = new TextService();
        // A lambda, so the flag is read at each call and not once at startup.
        BattleHost.IsReviewCN = () => VelConfig.isReviewCN;
        BattleHost.LogError = Log.Error;
    }

    private static class Static
    {
        public sealed class VelSetting : VelSettingDelegate
        {
            /// <summary>The diagnostic log stays in memory until something goes wrong.</summary>
            public override void OnAwoken()
            {
                // Set before the logger is first fetched here, so that it already finds the file
                // switched off.
                Logger.LogToFile = false;
                Logger.GetLogger();
            }
        }
    }

    private sealed class PurchaseFeedback : IPurchaseFeedback
    {
        public void Loading(string reason, bool shown)
        {
            if (shown)
                GlobalLoading.Loading(
                    GlobalLoading.LoadingType.Animate,
                    reason,
                    GlobalLoading.LoadingDetailType.LoadingDetailPay
                );
            else
                GlobalLoading.LoadingHide(reason);
        }

        public void Toast(string text) => GlobalTips.addTipLite(text);
    }

    private sealed class TextService : ITextService
    {
        /// <summary>
        /// Binds to the overload without values, so placeholders come back unfilled.
        /// </summary>
        public string Translate(string key) => Tr(key);

        public bool HasTranslate(string key) => VelTranslate.HasTranslate(key);

        public void AddSensitiveWords(IEnumerable<string> words) => AntiIndulgence.Api.AddSensitiveWords(words);

        public void LoadSensitiveWordsFromServer() => AntiIndulgence.Api.LoadSensitiveWordsFromServer();
    }

    private sealed class GameRules : IGameRules
    {
        /// <summary>
        /// The serializer skips public fields unless told otherwise. Names must match in case too.
        /// </summary>
        private static readonly JsonSerializerOptions ByName = new() { IncludeFields = true };

        private ClassConfig? source;

        /// <summary>The members of the scripts' table that have the same names, copied anew for each set of scripts.</summary>
        public RuleTuning Tuning
        {
            get
            {
                // Without running scripts the last copy stays in use, or the defaults if there was
                // none, where RuleConfig would throw. A value changed inside the same config
                // object is not picked up.
                if (Config.GetInstance() is { } config && config != source)
                {
                    var json = JsonSerializer.SerializeToUtf8Bytes(source = config, ByName);
                    field = JsonSerializer.Deserialize<RuleTuning>(json)!;
                }
                return field;
            }
        } = new();

        public void TakeResource(
            Protocol.TakeResourceReq request,
            Action<RuleReply<Protocol.TakeResourceResp>> reply
        ) => Gs.TakeResource(request, Relay(reply));

        public void RoomSettle(Protocol.RoomSettleReq request, Action<RuleReply<Protocol.RoomSettleResp>> reply) =>
            Gs.RoomSettle(request, Relay(reply));

        /// <summary>
        /// Failures are handed on as well, with their code and message, so the receiver must check
        /// for code 0 before it uses the response.
        /// </summary>
        private static Action<CommonResp<T>> Relay<T>(Action<RuleReply<T>> reply) =>
            result => reply(new(result.Resp, result.Error.Code, result.Error.Msg));
    }

    private sealed class PlayerState : IPlayerState
    {
        /// <summary>
        /// Answers 0 before the first login, when there is no user record yet. The members below
        /// that read the record need a login first.
        /// </summary>
        public CoreType Weapon => (CoreType)(User?.Weapon ?? 0);
        public int Difficulty => User.Difficulty;
        public int LayerReached => User.LayerReached;
        public int BossTeam => User.BossTeam;
        public long WeaponNoneValue => Store.weaponNone.Value;
        public MinerData MinerMe => Store.minerMe;

        public int TeamIndex
        {
            get => User.TeamIndex;
            set => User.TeamIndex = value;
        }

        public MinerData? MinerDataWithID(int id) => Store.MinerDataWithID(id);

        /// <summary>
        /// Hands out the team's live list, not a copy, so later changes of the team show in it. The
        /// index must exist: CurrentTeam (-1) is not resolved here and throws.
        /// </summary>
        public IReadOnlyList<int> TeamList(int teamIndex) => Store.teamList[teamIndex].TeamList;

        public int TeamTypeCount(int teamIndex) => Store.teamList[teamIndex].TypeList.Count;

        /// <summary>
        /// None covers both a core that is not owned and one missing from the dictionary.
        /// </summary>
        public QualityType CoreQuality(CoreType type) =>
            Store.coreDic.GetValueOrDefault(type)?.Quality ?? QualityType.None;

        public int LayerAll() => User.LayerAll();

        public int LayerAllMax() => User.LayerAllMax();

        public int StyleWithLayer() => User.StyleWithLayer(0);

        public bool IsVip() => User.IsVip();

        /// <summary>
        /// A step without data is logged and counts as finished.
        /// </summary>
        public bool IsGuideProgressFinish(ProgressType step) => Store.IsGuideProgressFinish(step);

        public bool HasBuff(BuffType type) => Store.HasBuff(type);

        /// <summary>
        /// Adds up the values of one type, so 10 and 20 give 30; without such a buff the sum is 0.
        /// </summary>
        public long BuffValue(BuffType type) =>
            Store.buffsList.Where(buff => buff.Type == type).Sum(buff => (long)buff.Value);

        public float BuffAttackAll() => User.BuffAttackAll();

        /// <summary>
        /// With a gold bonus of 200, an attack bonus of 30 and a miner value of 10, the result is 1
        /// + (20 + 30) / 100 = 1.5.
        /// </summary>
        public float BuffAttackAllGoldMiner(int minerValue) => User.BuffAttackAllGoldMiner(minerValue);

        public float BuffItemAll() => User.BuffItemAll();

        public float BuffGoldAll() => User.BuffGoldAll();

        /// <summary>
        /// Includes the bare pickaxe's bonus: 20 percent from the record and 30 from the pickaxe
        /// give 1.5.
        /// </summary>
        public float BuffDiamondAll() => User.BuffDiamondAll();

        public void StoreLayerBonuses(int diamondCaveTimes, int buffDiamond) =>
            (Store.diamondCaveTimes, User.BuffDiamond) = (diamondCaveTimes, buffDiamond);

        /// <summary>
        /// Overwrites the three values, so pass new totals and not gains. ChestOpened is what holds
        /// the boss pieces.
        /// </summary>
        public void StoreSettlement(int pieceCount, long diamond, ValuePower gold) =>
            (User.ChestOpened, User.Diamond, User.CoinValue) = (pieceCount, diamond, gold);
    }
}
