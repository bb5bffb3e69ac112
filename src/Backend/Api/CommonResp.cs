using Tarnby.Scripting;

namespace Tarnby.Backend;

/// <summary>The result of a game operation. <see cref="Resp"/> means something only when the error's code is 0.</summary>
public sealed class CommonResp<T>(T resp, Error? error = null)
{
    public T Resp { get; } = resp;
    public Error Error { get; } = error ?? new();
}

public delegate void OnError(int code, string msg);

public delegate void NotifyHandler(Protocol.Notify notify);
