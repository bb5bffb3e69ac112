using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Tarnby.Server;

/// <summary>
/// Closes a connection whose caller stops taking what the server sends, below TLS, whatever is sent: answers, or the
/// acknowledgements of the caller's own pings and settings. Kestrel's rate for answers covers only their bodies; a
/// caller that floods HTTP/2 control frames and never reads would otherwise hold the connection and its buffers for
/// good.
/// </summary>
/// <remarks>
/// Only a write that the socket cannot take waits, so an honest connection pays nothing; one that waits longer than
/// <see cref="ServerLimits.StuckOutputTimeout"/> for room is closed.
/// </remarks>
sealed class StuckOutput(
    IDuplexPipe transport,
    ConnectionContext connection,
    TimeSpan timeout,
    TimeProvider time,
    Action closed
) : IDuplexPipe
{
    public PipeReader Input => transport.Input;

    public PipeWriter Output { get; } = new Writer(transport.Output, connection, timeout, time, closed);

    /// <summary>Watches the connection's output from here on; <paramref name="closed"/> hears of its closing.</summary>
    public static void Watch(ConnectionContext connection, ServerLimits limits, TimeProvider time, Action closed) =>
        connection.Transport = new StuckOutput(
            connection.Transport,
            connection,
            limits.StuckOutputTimeout,
            time,
            closed
        );

    sealed class Writer(
        PipeWriter inner,
        ConnectionContext connection,
        TimeSpan timeout,
        TimeProvider time,
        Action closed
    ) : PassingWriter(inner)
    {
        int aborted;

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            var flush = Inner.FlushAsync(cancellationToken);
            return flush.IsCompleted ? flush : WatchAsync(flush.AsTask());
        }

        async ValueTask<FlushResult> WatchAsync(Task<FlushResult> flush)
        {
            using var patience = new CancellationTokenSource();
            var waited = await Task.WhenAny(flush, Task.Delay(timeout, time, patience.Token));
            if (waited != flush)
            {
                if (Interlocked.Exchange(ref aborted, 1) == 0)
                    closed();
                connection.Abort(new ConnectionAbortedException("The caller took nothing of what was sent."));
            }
            else
                await patience.CancelAsync();
            return await flush;
        }

        public override ValueTask<FlushResult> WriteAsync(
            ReadOnlyMemory<byte> source,
            CancellationToken cancellationToken = default
        )
        {
            var write = Inner.WriteAsync(source, cancellationToken);
            return write.IsCompleted ? write : WatchAsync(write.AsTask());
        }
    }
}
