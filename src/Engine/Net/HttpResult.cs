using System.Text;

namespace Tarnby.Engine;

public enum HttpFailure
{
    /// <summary>The server answered, whatever its status.</summary>
    None,
    Network,
    Timeout,
    Aborted,
}

/// <param name="Status">The HTTP status, or 0 when no answer came.</param>
/// <param name="Error">What went wrong, for a log; empty on success.</param>
public sealed record HttpResult(HttpFailure Failure, int Status, byte[] Body, string Error)
{
    public bool IsSuccess => Status is >= 200 and < 300;

    public string Text => Encoding.UTF8.GetString(Body);
}
