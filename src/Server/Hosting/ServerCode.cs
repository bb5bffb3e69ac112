namespace Tarnby.Server;

/// <summary>
/// The game server's error codes. From 100 up a code makes the client drop its local progress and take the server's
/// copy, so a passing failure must never use one.
/// </summary>
enum ServerCode
{
    Ok = 0,
    BadRequest = 1,
    InternalError = 2,
    AuthFail = 3,
    UnSupportMsgId = 10000,
    ClientSeqError = 10001,
    ClientTimestampErr = 10002,
    ClientCfgVersionErr = 10003,

    /// <summary>The operation did not do on the server what it did on the device.</summary>
    ReplayMismatch = 10004,
    LoggedOnAnotherDevice = 10005,
    GuestBindAccountErr = 10010,
}
