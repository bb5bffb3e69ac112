namespace Tarnby.Game;

public static class Badge
{
    /// <summary>A red capsule round a count, for the corner of a button.</summary>
    public static Box Of(out Label count) =>
        Row(0, Kit.Number(22).As(out count, "badgeText")).On("Screens/badge").Padded(12, 0).High(36);
}
