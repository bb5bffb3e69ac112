/*
 * Connects typed messages with the byte frames of SocketClient. SendMessage finds the id by the
 * message's name, remembers certain requests, and writes a frame. In the other direction the
 * socket's thread calls DispatchProto, which parses the body, forgets the answered request and
 * posts the handlers to the main thread. Changes of the connection are posted in the same way,
 * while messageList is shared between threads under its own lock.
 */
using Google.Protobuf;
using ProtoType = Tarnby.Game.ProtoDic.ProtoType;

namespace Tarnby.Game;

public enum NetClientState
{
    DISCONNECTED,
    CONNECTING,
    CONNECTED,
}

public delegate void TocHandler(IMessage message);

/// <summary>Sends messages over the socket, and hands those received to their handlers on the main thread.</summary>
public static class NetManager
{
    /// <summary>
    /// Keyed by the message's CLR type. It has no lock: the lookup runs on the main thread, so
    /// handlers should be added there as well.
    /// </summary>
    private static readonly Dictionary<Type, TocHandler> handlerDic = [];
    private static readonly SocketClient socketClient = new();

    /// <summary>The requests that can be sent again while they have no answer. The socket's thread shares it.</summary>
    private static readonly List<(ProtoType Id, IMessage Message)> messageList = [];
    private static Action<NetClientState>? netAction;

    private static NetClientState State
    {
        get;
        set
        {
            // The observer runs before the field changes. While it is told CONNECTED, IsConnected
            // of this class still answers false, so it should rely on its argument. It is also
            // told when the value stays the same.
            netAction?.Invoke(value);
            field = value;
        }
    }

    public static bool IsConnected() => State == NetClientState.CONNECTED;

    /// <summary>Sets the observer of the connection's state.</summary>
    public static void Event(Action<NetClientState>? observer) => netAction = observer;

    /// <summary>Several handlers of one type all run, in the order they were added.</summary>
    public static void AddHandler(Type type, TocHandler handler) =>
        handlerDic[type] = handlerDic.GetValueOrDefault(type) + handler;

    public static void Connect(string host, int port)
    {
        // Refuses a second attempt while one is under way. From CONNECTED a new call goes through,
        // and the socket client closes the old connection first.
        if (State == NetClientState.CONNECTING)
        {
            Log.Error("正在链接中");
            return;
        }
        State = NetClientState.CONNECTING;
        socketClient.Connect(host, port);
    }

    public static void DisConnect() => socketClient.Close();

    public static void OnRemove() => socketClient.Close();

    public static void SendMessage(IMessage message)
    {
        // The message's schema name must equal a member of ProtoType, which supplies the id.
        // Otherwise nothing is sent or remembered.
        if (!Enum.TryParse(message.Descriptor.Name, out ProtoType id))
        {
            Log.Error("不存协议类型");
            return;
        }
        Log.Info($"发送协议：{message.GetType().FullName}");
        if (
            id is ProtoType.RoomDataReq or ProtoType.BossVerifyReq or ProtoType.RoomSettleReq or ProtoType.ExploreMapReq
        )
        {
            lock (messageList)
                messageList.Add((id, message));
        }
        var body = message.ToByteArray();
        using var frame = new ByteBuffer();
        // The length counts the id and the body but not itself. A body of 10 bytes gives a length
        // of 12 and a frame of 16.
        frame.WriteInt(body.Length + sizeof(short));
        frame.WriteShort((ushort)id);
        frame.WriteBytes(body);
        SendMessage(frame);
    }

    public static void SendMessage(ByteBuffer buffer) => socketClient.Write(buffer.ToBytes());

    /// <summary>Drops the requests without an answer, or else sends them again.</summary>
    public static void CheckMassageList(bool clear)
    {
        // The list is emptied first because SendMessage adds each of these requests again;
        // otherwise a resend would leave it in the list twice.
        var pending = Pending(take: true);
        if (!clear)
            pending.ForEach(SendMessage);
    }

    public static void OnConnect()
    {
        Log.Info("======连接========");
        Dispatcher.Post(() =>
        {
            // Only lists what is still open. Sending it again is left to CheckMassageList.
            var pending = Pending(take: false);
            Log.Info($"链接未完成：{pending.Count}");
            pending.ForEach(message => Log.Error(message.Descriptor.Name));
            State = NetClientState.CONNECTED;
        });
    }

    public static void OnDisConnect()
    {
        Log.Info("======断开连接========");
        Dispatcher.Post(() => State = NetClientState.DISCONNECTED);
    }

    /// <summary>Takes one received message, on the socket's thread.</summary>
    public static void DispatchProto(int id, byte[] body)
    {
        if (ProtoDic.Find((ProtoType)id) is not { } type)
        {
            Log.Error($"未知协议号:{id}");
            return;
        }
        Log.Info($"收到协议：{type.Name}");
        IMessage message;
        try
        {
            // A body that cannot be parsed is dropped before the removal below, so its request
            // stays pending and can be sent again.
            message = type.Parser.ParseFrom(body);
        }
        catch (InvalidProtocolBufferException e)
        {
            Log.Error("error:" + e.Message);
            Log.Error("DispatchProto Error:" + type.Name);
            return;
        }
        lock (messageList)
        {
            // An answer's id is its request's plus one: 201 removes the oldest pending 200. Only
            // one entry goes per answer, and FindIndex gives -1 when none matches.
            if (messageList.FindIndex(request => (int)request.Id + 1 == id) is >= 0 and var answered)
                messageList.RemoveAt(answered);
        }
        // Handlers are looked up when the post runs, so one added in between is still called.
        // Without a handler the message is dropped.
        Dispatcher.Post(() => handlerDic.GetValueOrDefault(type.ClrType)?.Invoke(message));
    }

    private static List<IMessage> Pending(bool take)
    {
        lock (messageList)
        {
            // A copy, so callers can walk it outside the lock while SendMessage changes the list
            // itself.
            var pending = messageList.ConvertAll(request => request.Message);
            if (take)
                messageList.Clear();
            return pending;
        }
    }
}

/// <summary>The base of whatever talks to the server over the socket.</summary>
public abstract class BaseModel
{
    protected static void AddTocHandler(Type type, TocHandler handler) => NetManager.AddHandler(type, handler);

    protected static void SendTos(IMessage message) => NetManager.SendMessage(message);
}
