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
/// A server that finds no key it can use in a hello asks the caller to say its hello again with another, which costs
/// it nothing; the second hello costs what the first would have, and takes a turn too. TLS lets a caller be asked so
/// once. The rest of the handshake is cheap and comes at most once for each hello answered, so it takes no
/// turn; nor does anything after the handshake, which passes straight through.
/// </remarks>
/// <param name="takeTurn">Takes a turn for the connection's first hello (false) or the one said again (true).</param>
sealed class HandshakeWork(PipeReader inner, Func<bool, CancellationToken, ValueTask<bool>> takeTurn, Action endTurn)
    : PipeReader
{
    const byte ChangeCipherSpecRecord = 20;
    const byte HandshakeRecord = 22;
    const byte ClientHello = 1;
    const int RecordHeader = 5;

    // The longest record TLS allows; a header that claims more is passed on for TLS to refuse.
    const int LongestRecord = (1 << 14) + 2048;

    Stage stage;
    int hellos;

    enum Stage
    {
        BeforeHello,
        Working,

        // The server has answered the first hello and waits for the caller's next records, which may say it again.
        Answered,
        Past,
    }

    /// <summary>Puts the turns in front of the connection's input, for the TLS that comes after.</summary>
    public static void Install(
        ConnectionContext connection,
        Func<bool, CancellationToken, ValueTask<bool>> takeTurn,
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
                endTurn();
                if (hellos > 1)
                {
                    stage = Stage.Past;
                    return inner.ReadAsync(cancellationToken);
                }
                stage = Stage.Answered;
                return HelloAsync(cancellationToken);
            default:
                return HelloAsync(cancellationToken);
        }
    }

    async ValueTask<ReadResult> HelloAsync(CancellationToken cancellationToken)
    {
        var result = await inner.ReadAsync(cancellationToken);
        while (!result.IsCanceled && !result.IsCompleted && IsHello(result.Buffer) is null)
        {
            inner.AdvanceTo(result.Buffer.Start, result.Buffer.End);
            result = await inner.ReadAsync(cancellationToken);
        }
        if (result.IsCanceled || IsHello(result.Buffer) is not true)
        {
            stage = Stage.Past;
            return result;
        }
        bool turn;
        try
        {
            turn = await takeTurn(hellos > 0, cancellationToken);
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
        hellos++;
        return result;
    }

    // Whether what has come is a hello that the server will work on, once it has wholly come; null while it may be, or
    // is and has not wholly come. The caller's first record is taken for one whatever it is, and left to TLS to refuse;
    // after the server's answer, only a second hello is, after the change of cipher spec that TLS 1.3 lets a caller
    // send first.
    bool? IsHello(ReadOnlySequence<byte> buffer)
    {
        if (stage == Stage.BeforeHello)
            return HasWholeRecord(buffer) ? true : null;
        if (Header(buffer) is { Type: ChangeCipherSpecRecord, Length: var length })
        {
            if (buffer.Length < RecordHeader + length)
                return null;
            buffer = buffer.Slice(RecordHeader + length);
        }
        if (buffer.Length <= RecordHeader)
            return null;
        Span<byte> start = stackalloc byte[RecordHeader + 1];
        buffer.Slice(0, start.Length).CopyTo(start);
        if (start[0] != HandshakeRecord || start[RecordHeader] != ClientHello)
            return false;
        return HasWholeRecord(buffer) ? true : null;
    }

    static bool HasWholeRecord(ReadOnlySequence<byte> buffer) =>
        Header(buffer) is { } header
        && (
            header.Type != HandshakeRecord
            || header.Length > LongestRecord
            || buffer.Length >= RecordHeader + header.Length
        );

    // The first record's type and the length that its header gives, once the header has come.
    static (byte Type, int Length)? Header(ReadOnlySequence<byte> buffer)
    {
        if (buffer.Length < RecordHeader)
            return null;
        Span<byte> header = stackalloc byte[RecordHeader];
        buffer.Slice(0, RecordHeader).CopyTo(header);
        return (header[0], BinaryPrimitives.ReadUInt16BigEndian(header[3..]));
    }

    public override bool TryRead(out ReadResult result)
    {
        if (stage is Stage.Working or Stage.Past)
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
