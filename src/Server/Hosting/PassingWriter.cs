/*
 * Forwards each call it overrides to the wrapped writer, so a derived class overrides just what it
 * watches and reaches the real output through Inner. It keeps no state of its own besides that
 * reference.
 */
using System.IO.Pipelines;

namespace Tarnby.Server;

/// <summary>A writer that passes everything to another; those that watch or count a connection's output build on it.</summary>
abstract class PassingWriter(PipeWriter inner) : PipeWriter
{
    protected PipeWriter Inner { get; } = inner;

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) =>
        Inner.FlushAsync(cancellationToken);

    /// <summary>
    /// Goes straight to the inner writer's WriteAsync, not through this object's GetMemory, Advance
    /// and FlushAsync. A derived class that counts bytes in Advance must therefore override this
    /// too.
    /// </summary>
    public override ValueTask<FlushResult> WriteAsync(
        ReadOnlyMemory<byte> source,
        CancellationToken cancellationToken = default
    ) => Inner.WriteAsync(source, cancellationToken);

    public override void Advance(int bytes) => Inner.Advance(bytes);

    public override Memory<byte> GetMemory(int sizeHint = 0) => Inner.GetMemory(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => Inner.GetSpan(sizeHint);

    public override void CancelPendingFlush() => Inner.CancelPendingFlush();

    public override void Complete(Exception? exception = null) => Inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => Inner.CompleteAsync(exception);

    /// <summary>
    /// The base class answers false here and throws from UnflushedBytes, so the two are forwarded
    /// together.
    /// </summary>
    public override bool CanGetUnflushedBytes => Inner.CanGetUnflushedBytes;

    public override long UnflushedBytes => Inner.UnflushedBytes;
}
