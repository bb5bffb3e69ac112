/*
 * Decides whether a minor may pay a price, from the age band and the sum stored for the current
 * month. IsRechargeable asks the bands in turn, and a band passes ages outside it, so at most one
 * refuses. AddRecharge has to be called for each payment, or the monthly sum stays behind.
 */
using System.Globalization;

namespace Tarnby.Sdk;

/// <summary>What minors of one age band may pay, in yuan.</summary>
/// <param name="AgeMax">Exclusive.</param>
public sealed record RechargeLimit(int AgeMin, int AgeMax, string Err, int SingleMax = 50, int TotalMaxPerMonth = 200)
{
    public const string kMonth = "RechargeLimit.Month";
    public const string kRecharged = "RechargeLimit.Recharged";

    private const string Notice =
        "您目前为未成年人账号，已被纳入防沉迷系统。根据国家新闻出版署《关于防止未成年人沉迷网络游戏的通知》，";

    /// <summary>
    /// Keep the bands in rising order and without overlap: RechargeMaxConfig takes the last one
    /// whose AgeMin is reached, so age 16 matches all three and gets 400.
    /// </summary>
    public static IReadOnlyList<RechargeLimit> Limits { get; } =
    [
        new(0, 8, Notice + "本游戏不为未满8周岁的用户提供游戏充值服务。", 0, 0),
        new(
            8,
            16,
            Notice
                + "游戏中8周岁以上未满16周岁的用户，单次充值金额不得超过50元人民币，每月充值金额不得超过200元人民币。"
        ),
        new(
            16,
            18,
            Notice
                + "游戏中16周岁以上未满18周岁的用户，单次充值金额不得超过100元人民币，每月充值金额不得超过400元人民币。",
            100,
            400
        ),
    ];

    private static string ThisMonth => AntiIndulgence.Now.ToString("yy-MM", CultureInfo.InvariantCulture);

    /// <summary>
    /// Both limits are inclusive: at age 10 with 160 already paid, 40 makes 200 and passes, while
    /// 50 makes 210 and fails.
    /// </summary>
    public bool Rechargeable(int age, int recharged, int price) =>
        age < AgeMin || age >= AgeMax || (recharged + price <= TotalMaxPerMonth && price <= SingleMax);

    /// <summary>Null when the payment is allowed, else the reason why not.</summary>
    public static string? IsRechargeable(uint playerId, int age, int price) =>
        Limits.LastOrDefault(band => !band.Rechargeable(age, RechargedRmb(playerId), price))?.Err;

    public static int RechargeMaxConfig(int age) =>
        Limits.LastOrDefault(band => age >= band.AgeMin)?.TotalMaxPerMonth ?? 0;

    /// <summary>Paid this month.</summary>
    public static int RechargedRmb(uint playerId) =>
        Prefs.GetString(KeyLastRechargeMonth(playerId)) == ThisMonth ? Prefs.GetInt(KeyRecharged(playerId)) : 0;

    public static void AddRecharge(uint playerId, int price)
    {
        // The sum is written before the month, because RechargedRmb checks the month stamp:
        // stamped first, last month's sum would be taken for this month's.
        Prefs.SetInt(KeyRecharged(playerId), RechargedRmb(playerId) + price);
        Prefs.SetString(KeyLastRechargeMonth(playerId), ThisMonth);
    }

    public static string KeyLastRechargeMonth(uint playerId) => $"{kMonth}{playerId}";

    public static string KeyRecharged(uint playerId) => $"{kRecharged}{playerId}";
}
