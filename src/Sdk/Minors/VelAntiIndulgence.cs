namespace Tarnby.Sdk;

/// <summary>The main screen's countdown of a minor's play time. It shows itself only to minors.</summary>
public sealed class VelAntiIndulgence : StatusBadge
{
    public VelAntiIndulgence()
        : base("Sdk/clock", "antiIndulgenceBT", VelSDK.ShowAntiIndulgence) { }

    protected override string? Status =>
        VelSDK.IsChild ? VelMath.TimestampToStringNumberS(AntiIndulgence.Api.ChildPlayRemainTime()) : null;
}
