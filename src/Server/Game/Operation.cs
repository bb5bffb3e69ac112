using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tarnby.Protocol;

namespace Tarnby.Server;

/// <summary>Why the server takes no more of an upload.</summary>
sealed record Refusal(ServerCode Code, string Msg);

/// <summary>An uploaded game operation with its request decoded.</summary>
sealed record Operation(OpLogItem Item, IMessage Request)
{
    public static bool IsKnown(int msgId) => Protocol.Files.Gs.msgIDHandlerMap.ContainsKey(msgId);

    public static Operation? Parse(OpLogItem item) =>
        ParserOf(item.MsgId, "Req").TryParse(item.Data.Span) is { } request ? new(item, request) : null;

    public IMessage NewResponse() => ParserOf(Item.MsgId, "Resp").ParseFrom(ByteString.Empty);

    static MessageParser ParserOf(int msgId, string suffix) =>
        GsReflection
            .Descriptor.FindTypeByName<MessageDescriptor>(Protocol.Files.Gs.msgIDHandlerMap[msgId] + suffix)
            .Parser;
}
