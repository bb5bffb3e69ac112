/*
 * Remembers that the player was asked for a rating. The mark is the key's presence, not its value,
 * so setting Rated to false deletes the key.
 */
namespace Tarnby.Sdk;

public static class VelRate
{
    public const string kRate = "VelRate";

    /// <summary>Whether the player has been sent to the rating page.</summary>
    public static bool Rated
    {
        get => Prefs.HasKey(kRate);
        set
        {
            if (value)
                Prefs.SetInt(kRate, 1);
            else
                Prefs.DeleteKey(kRate);
        }
    }

    public static void AskForRate()
    {
        Rated = true;
        if (!VelConfig.IsAppStore)
            Stage.OpenUrl(VelConfig.RateURL);
    }
}
