using System.Buffers;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Tarnby.Server;

/// <summary>
/// Reads the frame headers of an HTTP/2 connection after TLS and closes the connection once it sends more of the
/// frames that carry no request (settings, pings, window updates, priorities, resets, types not known, and body or
/// header frames of no bytes that end neither the body nor the headers) than its allowance: a burst, then some
/// each second, and one more for each kilobyte the server sent, which an honest caller's window updates follow. Kestrel
/// answers or applies each such frame, at no cost to a caller that need not even read.
/// </summary>
/// <remarks>
/// Only the 24 bytes of the preface, the 9 of each frame's header and the padding's length of a padded frame are
/// looked at; payloads are skipped where they lie, and the bytes pass on as they came.
/// </remarks>
sealed class ControlFrames(PipeReader inner, ControlFrames.Budget budget, Action overrun) : PipeReader
{
    const int Preface = 24;
    const int FrameHeader = 9;

    // Bytes the server sends for each further frame it allows.
    internal const int BytesPerFrame = 1024;

    readonly Walker walker = new();
    ReadOnlySequence<byte> last;
    long walked;
    bool over;

    /// <summary>Counts the frames of the connection from here on, if it speaks HTTP/2.</summary>
    public static void Install(ConnectionContext connection, ServerLimits limits, Action abused)
    {
        var protocol = connection.Features.Get<ITlsApplicationProtocolFeature>()?.ApplicationProtocol;
        if (protocol is null || !protocol.Value.Span.SequenceEqual("h2"u8))
            return;
        var output = new CountedOutput(connection.Transport.Output);
        var budget = new Budget(limits.ControlFramesPerConnection, output);
        var input = new ControlFrames(
            connection.Transport.Input,
            budget,
            () =>
            {
                abused();
                connection.Abort(new ConnectionAbortedException("Too many control frames."));
            }
        );
        connection.Transport = new HandshakeWork.Pipes(input, output);
    }

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        var read = inner.ReadAsync(cancellationToken);
        return read.IsCompletedSuccessfully ? new(Walk(read.Result)) : WalkAsync(read);
    }

    async ValueTask<ReadResult> WalkAsync(ValueTask<ReadResult> read) => Walk(await read);

    public override bool TryRead(out ReadResult result)
    {
        if (!inner.TryRead(out result))
            return false;
        result = Walk(result);
        return true;
    }

    ReadResult Walk(ReadResult result)
    {
        var buffer = result.Buffer;
        if (!over && buffer.Length > walked)
        {
            var frames = walker.Walk(buffer.Slice(walked));
            if (frames > 0 && !budget.Take(frames))
            {
                over = true;
                inner.AdvanceTo(buffer.Start);
                overrun();
                throw new ConnectionAbortedException("Too many control frames.");
            }
        }
        last = buffer;
        walked = buffer.Length;
        return result;
    }

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        walked -= last.Slice(0, consumed).Length;
        last = default;
        inner.AdvanceTo(consumed, examined);
    }

    public override void CancelPendingRead() => inner.CancelPendingRead();

    public override void Complete(Exception? exception = null) => inner.Complete(exception);

    public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);

    /// <summary>Finds the frames in what a connection reads, a piece at a time, wherever the pieces split them.</summary>
    internal sealed class Walker
    {
        readonly byte[] header = new byte[FrameHeader];
        int prefaceLeft = Preface;
        int headerHas;
        long payloadLeft;
        bool padLengthAhead;

        /// <summary>The frames that carry nothing whose header (or padding's length) ends in these bytes.</summary>
        public int Walk(ReadOnlySequence<byte> bytes)
        {
            var frames = 0;
            foreach (var piece in bytes)
            {
                var span = piece.Span;
                while (!span.IsEmpty)
                {
                    int take;
                    if (prefaceLeft > 0)
                    {
                        take = Math.Min(prefaceLeft, span.Length);
                        prefaceLeft -= take;
                    }
                    else if (payloadLeft > 0)
                    {
                        if (padLengthAhead)
                        {
                            padLengthAhead = false;
                            if (CarriesNothing(header, padding: 1 + span[0]))
                                frames++;
                        }
                        take = (int)Math.Min(payloadLeft, span.Length);
                        payloadLeft -= take;
                    }
                    else
                    {
                        take = Math.Min(FrameHeader - headerHas, span.Length);
                        span[..take].CopyTo(header.AsSpan(headerHas));
                        headerHas += take;
                        if (headerHas == FrameHeader)
                        {
                            headerHas = 0;
                            payloadLeft = (header[0] << 16) | (header[1] << 8) | header[2];
                            // What a padded frame carries is known only from its first byte, the padding's length.
                            padLengthAhead = IsPadded(header) && payloadLeft > 0;
                            if (!padLengthAhead && CarriesNothing(header, padding: 0))
                                frames++;
                        }
                    }
                    span = span[take..];
                }
            }
            return frames;
        }

        const byte Data = 0;
        const byte Headers = 1;
        const byte Continuation = 9;
        const byte EndStream = 0x1;
        const byte EndHeaders = 0x4;
        const byte Padded = 0x8;
        const byte Priority = 0x20;

        static bool IsPadded(byte[] header) => header[3] is Data or Headers && (header[4] & Padded) != 0;

        /// <summary>
        /// Whether the frame costs the server its reading and carries no work for the caller: all but DATA, HEADERS
        /// and CONTINUATION, which carry requests (so PRIORITY, SETTINGS, PING, GOAWAY, WINDOW_UPDATE, types not
        /// known, and RST_STREAM, one a request at most from an honest caller but any number on a stream already
        /// ended); and a DATA of no bytes, padding aside, that does not end its stream, or a HEADERS or CONTINUATION
        /// of no header bytes that does not end the headers, which a request may have without end. A DATA of no
        /// bytes that ends its stream is how a client may end a body, once for each request.
        /// </summary>
        static bool CarriesNothing(byte[] header, int padding)
        {
            var length = (header[0] << 16) | (header[1] << 8) | header[2];
            var (type, flags) = (header[3], header[4]);
            return type switch
            {
                Data => length - padding <= 0 && (flags & EndStream) == 0,
                Headers => length - padding - ((flags & Priority) != 0 ? 5 : 0) <= 0 && (flags & EndHeaders) == 0,
                Continuation => length == 0 && (flags & EndHeaders) == 0,
                _ => true,
            };
        }
    }

    /// <summary>A token bucket filled by time and by what the server sends; no timer, the clock is read per read.</summary>
    internal sealed class Budget(AddressLimit limit, CountedOutput sent, Func<long> clock)
    {
        double tokens = limit.Permits;
        long lastTick = clock();
        long sentCounted;

        public Budget(AddressLimit limit, CountedOutput sent)
            : this(limit, sent, () => Environment.TickCount64) { }

        /// <summary>The frames that may still come at once.</summary>
        internal double Left => tokens;

        public bool Take(int frames)
        {
            var now = clock();
            var sentNow = sent.Bytes;
            var earned = (now - lastTick) / limit.Period.TotalMilliseconds + (sentNow - sentCounted) / BytesPerFrame;
            // Bytes short of a whole frame are kept for the next read.
            sentCounted += (sentNow - sentCounted) / BytesPerFrame * BytesPerFrame;
            lastTick = now;
            tokens = Math.Min(limit.Permits, tokens + earned) - frames;
            return tokens >= 0;
        }
    }

    /// <summary>The connection's output, counting the bytes that pass.</summary>
    internal sealed class CountedOutput(PipeWriter inner) : PassingWriter(inner)
    {
        long bytes;

        public long Bytes => Volatile.Read(ref bytes);

        public override void Advance(int count)
        {
            Volatile.Write(ref bytes, bytes + count);
            Inner.Advance(count);
        }

        public override ValueTask<FlushResult> WriteAsync(
            ReadOnlyMemory<byte> source,
            CancellationToken cancellationToken = default
        )
        {
            Volatile.Write(ref bytes, bytes + source.Length);
            return Inner.WriteAsync(source, cancellationToken);
        }
    }
}
