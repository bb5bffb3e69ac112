using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core.Features;

namespace Tarnby.Server;

/// <summary>
/// Reads the frame headers of an HTTP/2 connection after TLS and closes the connection once it sends more of the
/// frames that carry no request (settings, pings, window updates, priorities, resets, types not known, and body or
/// header frames of no bytes that end neither the body nor the headers) than its allowance: a burst, then some
/// each second, and one more for each kilobyte the server sent, which an honest caller's window updates follow. Kestrel
/// answers or applies each such frame, at no cost to a caller that need not even read. So too once it has reset more
/// of the streams that it opened, before their answers, than it let be answered: Kestrel starts the work of each
/// request as its headers come, and a caller that resets each as it sends it would have thousands begun a second.
/// </summary>
/// <remarks>
/// Only the 24 bytes of the preface, the 9 of each frame's header and the padding's length of a padded frame are
/// looked at; payloads are skipped where they lie, and the bytes pass on as they came.
/// </remarks>
sealed class ControlFrames(
    PipeReader inner,
    ControlFrames.Budget budget,
    Action<string> overrun,
    ControlFrames.Streams? streams = null
) : PipeReader
{
    const int Preface = 24;
    const int FrameHeader = 9;

    // Bytes the server sends for each further frame it allows.
    internal const int BytesPerFrame = 1024;

    readonly Walker walker = new(Preface, streams is null ? null : streams.OfCaller);
    ReadOnlySequence<byte> last;
    long walked;
    bool over;

    /// <summary>Counts the frames of the connection from here on, if it speaks HTTP/2.</summary>
    public static void Install(ConnectionContext connection, ServerLimits limits, TimeProvider time, Action abused)
    {
        var protocol = connection.Features.Get<ITlsApplicationProtocolFeature>()?.ApplicationProtocol;
        if (protocol is null || !protocol.Value.Span.SequenceEqual("h2"u8))
            return;
        var streams = new Streams(limits.MaxStreamsPerConnection, limits.MaxCutRequestsPerConnection);
        var output = new CountedOutput(connection.Transport.Output, streams);
        var budget = new Budget(limits.ControlFramesPerConnection, output, time);
        var input = new ControlFrames(
            connection.Transport.Input,
            budget,
            reason =>
            {
                abused();
                connection.Abort(new ConnectionAbortedException(reason));
            },
            streams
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
            // Nothing of what came with the frame that went over reaches Kestrel: no request of it is begun.
            var reason =
                frames > 0 && !budget.Take(frames) ? "Too many control frames."
                : streams is { CutTooMany: true } ? "The caller cut off too many requests."
                : null;
            if (reason is not null)
            {
                over = true;
                inner.AdvanceTo(buffer.Start);
                overrun(reason);
                throw new ConnectionAbortedException(reason);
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

    /// <summary>
    /// Finds the frames in what a connection reads or sends, a piece at a time, wherever the pieces split them, after
    /// the <paramref name="preface"/>; each whole header goes to <paramref name="seen"/>, which tells what else it costs.
    /// </summary>
    internal sealed class Walker(int preface = Preface, Func<byte[], int>? seen = null)
    {
        readonly byte[] header = new byte[FrameHeader];
        int prefaceLeft = preface;
        int headerHas;
        long payloadLeft;
        bool padLengthAhead;

        /// <summary>The frames that carry nothing whose header (or padding's length) ends in these bytes.</summary>
        public int Walk(ReadOnlySequence<byte> bytes)
        {
            var frames = 0;
            foreach (var piece in bytes)
                frames += Walk(piece.Span);
            return frames;
        }

        /// <inheritdoc cref="Walk(ReadOnlySequence{byte})"/>
        public int Walk(ReadOnlySpan<byte> span)
        {
            var frames = 0;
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
                        if (seen is not null)
                            frames += seen(header);
                    }
                }
                span = span[take..];
            }
            return frames;
        }

        internal const byte Data = 0;
        internal const byte Headers = 1;
        internal const byte Reset = 3;
        internal const byte Settings = 4;
        const byte Continuation = 9;
        internal const byte EndStream = 0x1;
        internal const byte Ack = 0x1;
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
    internal sealed class Budget(AddressLimit limit, CountedOutput sent, TimeProvider time)
    {
        double tokens = limit.Permits;
        long lastTick = time.GetTimestamp();
        long sentCounted;

        /// <summary>The frames that may still come at once.</summary>
        internal double Left => tokens;

        public bool Take(int frames)
        {
            var now = time.GetTimestamp();
            var sentNow = sent.Bytes;
            var earned = time.GetElapsedTime(lastTick, now) / limit.Period + (sentNow - sentCounted) / BytesPerFrame;
            // Bytes short of a whole frame are kept for the next read.
            sentCounted += (sentNow - sentCounted) / BytesPerFrame * BytesPerFrame;
            lastTick = now;
            tokens = Math.Min(limit.Permits, tokens + earned) - frames;
            return tokens >= 0;
        }
    }

    /// <summary>
    /// The streams that the caller holds open, from its HEADERS on a new stream until the server has ended its answer
    /// or either side has reset the stream: a caller that opens more than the server's settings allow has each
    /// refused by Kestrel, at the cost of an exception, and pays for it here in frames of its allowance. A stream that
    /// the caller resets while it is open is cut off before its answer; each answer ended makes up for one, and past
    /// <paramref name="mostCut"/> more the connection is done with.
    /// </summary>
    /// <remarks>
    /// The server's end is counted as it is written, before the caller can have read it, so a caller that opens its
    /// next stream once it has read an answer's end, or resets a stream it no longer wants, is never over. Until it
    /// has acknowledged the server's settings it may not know the cap; common clients assume
    /// <see cref="AssumedStreams"/> meanwhile, so of the first so many streams of a connection that has not, each
    /// beyond the cap costs only a frame. An honest one has acknowledged before it opens more: the server's settings
    /// come ahead of any answer.
    /// </remarks>
    internal sealed class Streams(int cap, int mostCut = int.MaxValue)
    {
        internal const int AssumedStreams = 100;

        // A second of the allowance's refill: a handful at once closes the connection, and each stream beyond costs
        // the server a reset, an exception and the work of the request's headers.
        internal const int FramesPerStreamBeyond = 50;

        const byte Headers = Walker.Headers;
        const byte Data = Walker.Data;
        const byte Reset = Walker.Reset;
        const byte Settings = Walker.Settings;
        const byte EndStream = Walker.EndStream;
        const byte Ack = Walker.Ack;

        readonly Lock gate = new();
        readonly HashSet<int> open = [];
        int highest;
        int opened;
        int cutAhead;
        bool acknowledged;

        /// <summary>Whether the caller has cut off more requests than it let be answered, by more than allowed.</summary>
        public bool CutTooMany
        {
            get
            {
                lock (gate)
                    return cutAhead > mostCut;
            }
        }

        /// <summary>What a frame of the caller's costs beyond its own count, in frames.</summary>
        public int OfCaller(byte[] header)
        {
            var (type, flags, stream) = Parts(header);
            lock (gate)
            {
                if (type == Settings && (flags & Ack) != 0)
                    acknowledged = true;
                else if (type == Reset && open.Remove(stream))
                    cutAhead++;
                else if (type == Headers && stream > highest)
                {
                    highest = stream;
                    open.Add(stream);
                    opened++;
                    return open.Count <= cap ? 0
                        : !acknowledged && opened <= AssumedStreams ? 1
                        : FramesPerStreamBeyond;
                }
            }
            return 0;
        }

        /// <summary>Hears of a frame of the server's, which may end a stream.</summary>
        public int OfServer(byte[] header)
        {
            var (type, flags, stream) = Parts(header);
            if (type == Reset || type is Headers or Data && (flags & EndStream) != 0)
                lock (gate)
                    if (open.Remove(stream) && type != Reset && cutAhead > 0)
                        cutAhead--;
            return 0;
        }

        static (byte Type, byte Flags, int Stream) Parts(byte[] header) =>
            (header[3], header[4], BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(5)) & int.MaxValue);
    }

    /// <summary>The connection's output, counting the bytes that pass, and the ends of streams in them.</summary>
    internal sealed class CountedOutput(PipeWriter inner, Streams? streams = null) : PassingWriter(inner)
    {
        readonly Walker? frames = streams is null ? null : new(preface: 0, streams.OfServer);
        Memory<byte> lent;
        long bytes;

        public long Bytes => Volatile.Read(ref bytes);

        public override Memory<byte> GetMemory(int sizeHint = 0) => lent = Inner.GetMemory(sizeHint);

        public override Span<byte> GetSpan(int sizeHint = 0) => GetMemory(sizeHint).Span;

        public override void Advance(int count)
        {
            Volatile.Write(ref bytes, bytes + count);
            frames?.Walk(lent.Span[..count]);
            lent = default;
            Inner.Advance(count);
        }

        public override ValueTask<FlushResult> WriteAsync(
            ReadOnlyMemory<byte> source,
            CancellationToken cancellationToken = default
        )
        {
            Volatile.Write(ref bytes, bytes + source.Length);
            frames?.Walk(source.Span);
            return Inner.WriteAsync(source, cancellationToken);
        }
    }
}
