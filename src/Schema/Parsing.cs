using Google.Protobuf;

namespace Tarnby.Protocol;

/// <summary>Parsing for bytes that may be damaged: the result is null when they are not such a message.</summary>
public static class Parsing
{
    public static IMessage? TryParse(this MessageParser parser, ReadOnlySpan<byte> bytes)
    {
        try
        {
            return parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    public static T? TryParse<T>(this MessageParser<T> parser, ReadOnlySpan<byte> bytes)
        where T : class, IMessage<T> => (T?)TryParse((MessageParser)parser, bytes);
}
