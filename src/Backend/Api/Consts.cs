using System.Globalization;
using Tarnby.Scripting;

namespace Tarnby.Backend;

/// <summary>The session as the backend knows it: who is logged in, where the servers are, how many operations ran.</summary>
public static class Consts
{
    public const uint MaxUnSyncOpLogNum = 10000;

    /// <summary>A sequence number below this one counts as just wrapped.</summary>
    public const uint Uint32FirstGuard = 0x20000000;

    /// <summary>A sequence number above this one counts as about to wrap.</summary>
    public const uint Uint32LastGuard = 0xDFFFFFFF;

    static readonly Lock SeqIdLock = new();
    static uint _seqId;

    /// <summary>The client's own codes are negative; the rest come from the game server.</summary>
    public enum ErrorCode
    {
        UnknownClientError = -1,
        CallLuaError = -2,
        HttpError = -3,
        UpdatePlayerDataFail = -4,
        CachedTooMuchOpLog = -5,
        NotifyHandlerNotRegistered = -6,
        OpLogQueueDisabled = -7,
        LuaNotInited = -8,
        TimeChanged = -9,
        HttpOk = -10,
        DBError = -11,
        AuthFail = 3,

        /// <summary>From this code on, the local player and operation log are dropped.</summary>
        DropOpLogBegin = 100,
        UnSupportMsgId = 10000,
        ClientSeqError = 10001,
        ClientTimestampErr = 10002,
        ClientCfgVersionErr = 10003,
        LoggedOnAnotherDevice = 10005,
        GuestBindAccountErr = 10010,
    }

    /// <summary>
    /// What one call into the downloaded rules may take before it fails as a script error. The server replays each
    /// operation under its own limits, which must be at least these.
    /// </summary>
    public static ScriptLimits RuleLimits { get; set; } = new();

    /// <summary>Set once at start-up, before anything else of the backend is used.</summary>
    public static IClientInfo Client { get; set; } = null!;

    /// <summary>The app's version as one decimal number, or 0 when it is none.</summary>
    public static float Version => float.TryParse(Client.AppVersion, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static string ModuleName { get; private set; } = "tarnby";
    public static string ModuleNameShort { get; private set; } = "qx";

    /// <summary>The base of the web API, ending with "/".</summary>
    public static string? HttpTrueUrl { get; private set; }

    /// <summary>The game server's endpoint.</summary>
    public static string HostPort { get; private set; } = "";
    public static uint Uid { get; private set; }
    public static uint Pid { get; private set; }
    public static string? Token { get; private set; }
    public static string? Channel { get; private set; }

    /// <summary>The id that the server gave this device for the player. While it is 0, a read looks in the database.</summary>
    public static uint DeviceId
    {
        get => LoadedDeviceId != 0 ? LoadedDeviceId : LoadedDeviceId = DataService.DB.GetDeviceId(Pid);
        set => LoadedDeviceId = value;
    }

    internal static uint LoadedDeviceId { get; private set; }

    public static string LuaUpdateBaseUrl => $"{HttpTrueUrl}luaupdate/{ModuleName}";

    public static void InitUser(uint _uid, uint _pid, string _token, string channel) =>
        (Uid, Pid, Token, Channel, DeviceId) = (_uid, _pid, _token, channel, 0);

    public static void InitHostPort(string hostPort) => HostPort = hostPort;

    public static void InitUrl(string moduleName, string moduleNameShort, string? httpTrueUrl) =>
        (ModuleName, ModuleNameShort, HttpTrueUrl) = (moduleName, moduleNameShort, httpTrueUrl);

    public static uint IncSeqId()
    {
        lock (SeqIdLock)
            return ++_seqId;
    }

    /// <summary>The number of the latest operation.</summary>
    public static uint SeqId
    {
        get
        {
            lock (SeqIdLock)
                return _seqId;
        }
    }

    public static void SetSeqId(uint seqId)
    {
        lock (SeqIdLock)
            _seqId = seqId;
    }

    /// <summary>Whether <paramref name="a"/> is at or before <paramref name="b"/> among numbers that wrap.</summary>
    public static bool IsALEThanBUint32MayRoll(uint a, uint b) =>
        (a, b) switch
        {
            (< Uint32FirstGuard, > Uint32LastGuard) => false,
            (> Uint32LastGuard, < Uint32FirstGuard) => true,
            _ => a <= b,
        };

    public static void TestIsALEThanBUint32MayRoll()
    {
        (uint, uint)[] cases = [(0xFFFFFFF8, 34), (34, 0xFFFFFFF8), (0x20000000, 0x20000000), (0x1FFFFFFF, 0x20000001)];
        foreach (var (a, b) in cases)
            Console.WriteLine(IsALEThanBUint32MayRoll(a, b) ? "true" : "false");
    }
}
