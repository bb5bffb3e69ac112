using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;

namespace Tarnby.Server;

/// <summary>
/// What TLS reads of a connection below it, holding a turn of the server's handshake work only while the server
/// works: from when the caller's first record has wholly come until the server has answered it and waits for the
/// caller again. The answer to a client's hello is what costs, a signature and a key agreement; a caller that sends
/// half a hello, or a hello and then nothing, holds no turn while the server waits for it.
/// </summary>
/// <remarks>
/// The rest of the handshake is cheap and comes at most once for each hello answered, so it takes no turn; nor does
/// anything after the handshake, which passes straight through.
/// </remarks>
sealed class HandshakeWork(PipeReader inner, Func<CancellationToken, ValueTask<bool>> takeTurn, Action endTurn)
    : PipeReader
{
    const byte HandshakeRecord = 22;
    const int RecordHeader = 5;

    // The longest record TLS allows; a header that claims more is passed on for TLS to refuse.
    const int LongestRecord = (1 << 14) + 2048;

    Stage stage;

    enum Stage
    {
        BeforeHello,
        Working,
        Past,
    }

    /// <summary>Puts the turns in front of the connection's input, for the TLS that comes after.</summary>
    public static void Install(
        ConnectionContext connection,
        Func<CancellationToken, ValueTask<bool>> takeTurn,
        Action endTurn
    ) =>
        connection.Transport = new Pipes(
            new HandshakeWork(connection.Transport.Input, takeTurn, endTurn),
            connection.Transport.Output
        );

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        switch (stage)
        {
            case Stage.Past:
                return inner.ReadAsync(cancellationToken);
            case Stage.Working:
                // What came already is still work; once the server would wait for the caller, its turn goes back.
                if (inner.TryRead(out var ready))
                    return new(ready);
                stage = Stage.Past;
                endTurn();
                return inner.ReadAsync(cancellationToken);
            default:
                return HelloAsync(cancellationToken);
        }
    }

    async ValueTask<ReadResult> HelloAsync(CancellationToken cancellationToken)
    {
        var result = await inner.ReadAsync(cancellationToken);
        while (!result.IsCanceled && !result.IsCompleted && !HasWholeRecord(result.Buffer))
        {
            inner.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            result = await inner.ReadAsync(cancellationToken);
        }
        if (result.IsCanceled || !HasWholeRecord(result.Buffer))
        {
            stage = Stage.Past;
            return result;
        }
        bool turn;
        try
        {
            turn = await takeTurn(cancellationToken);
        }
        catch
        {
            inner.AdvanceTo(result.Buffer.Start);
            throw;
        }
        if (!turn)
        {
            inner.AdvanceTo(result.Buffer.Start);
            throw new ConnectionAbortedException("Too many handshakes wait for the server.");
        }
        stage = Stage.Working;
        return result;
    }

    static bool HasWholeRecord(ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length < RecordHeader)
            return false;
        Span<byte> header = stackalloc byte[RecordHeader];
        buffer.Slice(0, RecordHeader).CopyTo(header);
        var length = BinaryPrimitives.ReadUInt16BigEndian(header[3..]);
        return header[0] != HandshakeRecord || length > LongestRecord || buffer.Length >= RecordHeader + length;
    }

    public override bool TryRead(out ReadResult result)
    {
        if (stage != Stage.BeforeHello)
            return inner.TryRead(out result);
        result = default;
        return false;
    }

    public override void AdvanceTo(SequencePosition consumed) => inner.AdvanceTo(consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined) =>
        inner.AdvanceTo(consumed, examined);

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

    internal sealed class Pipes(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }
}
