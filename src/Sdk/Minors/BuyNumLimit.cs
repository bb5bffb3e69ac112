/*
 * Keeps a day stamp per player and a count per player and product in Prefs; a count holds only
 * while the stamp is today's, so a new day reads as 0 before anything is written.
 */
using System.Globalization;

namespace Tarnby.Sdk;

/// <summary>How often a player has bought each product today.</summary>
public sealed class BuyNumLimit
{
    public const string kBuyDay = "BuyNumLimit.BuyDay";
    public const string kBuyTimes = "BuyNumLimit.BuyTimes";
    public const int BuyMaxNum = 50;

    private static string Today => AntiIndulgence.Now.ToString("yy-MM-dd", CultureInfo.InvariantCulture);

    public static string BuyDayKey(uint playerId) => $"{kBuyDay}:{playerId}";

    public static string BuyTimesKey(uint playerId, int productId) => $"{BuyTimesPrefix(playerId)}{productId}";

    public int GetBoughtNum(uint playerId, int productId) =>
        Prefs.GetString(BuyDayKey(playerId)) == Today ? Prefs.GetInt(BuyTimesKey(playerId, productId)) : 0;

    public void AddBuyNum(uint playerId, int productId, int num)
    {
        if (Prefs.GetString(BuyDayKey(playerId)) != Today)
        {
            // Without this the new stamp would revive old counts: yesterday's 3 of product 7 would
            // pass for today's once product 9 is bought.
            Prefs.DeleteKeysStartingWith(BuyTimesPrefix(playerId));
            Prefs.SetString(BuyDayKey(playerId), Today);
        }
        Prefs.SetInt(BuyTimesKey(playerId, productId), GetBoughtNum(playerId, productId) + num);
    }

    /// <summary>
    /// The closing colon keeps the prefix of player 1 from matching the keys of player 12.
    /// </summary>
    private static string BuyTimesPrefix(uint playerId) => $"{kBuyTimes}:{playerId}:";
}
