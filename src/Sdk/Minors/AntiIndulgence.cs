/*
 * Answers whether a player counts as a minor and what follows from that, with the parts of the
 * protection gathered behind Api. The age comes from real-name data stored on the device, so
 * RequestRealNameAuth or GetRealNameAuthInfo must have succeeded once before a player can count as
 * an adult. Purchase counts, play hours and word checks go to one shared instance each. Init
 * should run before texts are checked, as it fills the set of characters to skip.
 */
using static Tarnby.Sdk.VelSDKHttp;

namespace Tarnby.Sdk;

/// <summary>The protection of minors. All of it goes by the device's local clock.</summary>
public static class AntiIndulgence
{
    internal const int AdultAge = 18;

    /// <summary>
    /// Ages, play hours, daily purchases and monthly payments read this one clock, so they change
    /// day at the same moment.
    /// </summary>
    internal static DateTime Now => Time.Clock.GetLocalNow().DateTime;

    public static class Api
    {
        /// <summary>
        /// The property has the name of its type: RealNameAuth.PI below calls a static method of
        /// the type, while RealNameAuth.VerifyIdName goes to this instance.
        /// </summary>
        public static RealNameAuth RealNameAuth { get; } = new();
        public static IdCardVerify IdCardVerify { get; } = new();
        public static BuyNumLimit BuyNumLimit { get; } = new();
        public static SensitiveWords SensitiveWords { get; } = new();
        public static HolidayVerify holidayVerify { get; } = new();

        public static void Init() => SensitiveWords.Init();

        /// <summary>0 without real-name data and -1 for unreadable data: both make a minor.</summary>
        /// <param name="isCN">Whether only a PI counts, and not an identity number alone.</param>
        public static int Age(uint playerId, bool isCN) =>
            RealNameAuth.PI(playerId) is { Length: > 0 } pi ? IdCardVerify.GetAgeByPI(pi)
            : isCN ? 0
            : IdCardVerify.GetAgeByIdNo(RealNameAuth.IdNumber(playerId));

        /// <summary>
        /// Exactly 18 is adult. With isCN, an identity number but no PI gives the age 0, so the
        /// player is a minor whatever birth date the number holds.
        /// </summary>
        public static bool IsChild(uint playerId, bool isCN) => Age(playerId, isCN) < AdultAge;

        /// <summary>
        /// Tells only that data is stored. An identified player can still have the age -1, when the
        /// birth date in that data cannot be read.
        /// </summary>
        public static bool IsIdentify(uint playerId, bool isCN) =>
            RealNameAuth.PI(playerId) is not "" || (!isCN && RealNameAuth.IdNumber(playerId) is not "");

        /// <summary>
        /// Adults pass without a look at the clock; for minors the answer can change from one
        /// second to the next.
        /// </summary>
        public static bool CanPlay(uint playerId, bool isCN) => !IsChild(playerId, isCN) || ChildPlayRemainTime() > 0;

        /// <summary>The seconds left of the hour in which minors may play; 0 outside it.</summary>
        public static int ChildPlayRemainTime() => holidayVerify.IsChildCanPlay(Now);

        public static bool VerifyIdName(string idNumber, string realName) =>
            RealNameAuth.VerifyIdName(idNumber, realName);

        public static void RequestRealNameAuth(
            uint playerId,
            string idNumber,
            string realName,
            Action<ErrorCode> callback
        ) => RealNameAuth.RequestRealNameAuth(playerId, idNumber, realName, callback);

        /// <summary>Calls back with the identity number, the PI and the result.</summary>
        public static void GetRealNameAuthInfo(uint playerId, Action<string, string, ErrorCode> callback) =>
            RealNameAuth.RequestGetRealNameAuthInfo(playerId, callback);

        public static int GetBoughtNum(uint playerId, int productId) => BuyNumLimit.GetBoughtNum(playerId, productId);

        public static void AddBuyNum(uint playerId, int productId, int num) =>
            BuyNumLimit.AddBuyNum(playerId, productId, num);

        /// <summary>Adds the packaged list.</summary>
        public static void AddSensitiveWords() =>
            AddSensitiveWords((Assets.Text("CSV/words") ?? throw new FileNotFoundException("CSV/words")).Split('\n'));

        public static void AddSensitiveWords(IEnumerable<string> words) => SensitiveWords.AddWords(words);

        public static void LoadSensitiveWordsFromServer() =>
            Get<HttpResp<string[]>>(
                ApiURL("/sswords"),
                (code, message, answer) =>
                {
                    // Missing data counts as an empty list. The words join those already loaded
                    // and replace none.
                    if (answer.code == 0)
                        AddSensitiveWords(answer.data ?? []);
                    else
                        Log.Error(
                            "从服务器加载GM添加的敏感词失败:" + (code == HttpCode.OK ? answer.msg : $"{code}:{message}")
                        );
                }
            );

        public static bool HasSensitiveWords(string text) => SensitiveWords.HasSensitiveWords(text);

        public static string ReplaceSensitiveWords(string text, char replaceTo) =>
            SensitiveWords.ReplaceSensitiveWords(text, replaceTo);
    }
}
