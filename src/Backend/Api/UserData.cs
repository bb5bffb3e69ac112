/*
 * Decides at login which copy of the player the session starts from, and loads it into the rule
 * scripts. The request's callbacks lead into the nested login class, which compares sequence
 * numbers and device ids. Whichever copy wins, the install step sets the upload queue, sequence
 * number and clock first, then loads the scripts, has them repair the player and reports success.
 * Without a stored player there is nothing to fall back on, so the request waits longer and its
 * failure goes straight to the caller.
 */
using System.Collections;
using Google.Protobuf;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Scripting;
using static Tarnby.Backend.Consts;

namespace Tarnby.Backend;

/// <summary>The login: decides between the device's copy of the player and the server's, and installs the chosen one.</summary>
public static class UserData
{
    /// <summary>
    /// A routine that leads to one of the callbacks, unless the backend is destroyed first. With a stored player it
    /// gives the server two seconds, and starts offline without it.
    /// </summary>
    public static IEnumerator UserDataReq(Node host, Action<UserDataResp> onSuccess, OnError onError)
    {
        var login = new Login(onSuccess, onError);
        if (LuaEnvManager.Scripts is null)
            onError((int)ErrorCode.LuaNotInited, LuaEnvManager.NotInited);
        else if (StoredPlayer() is { } localPlayer)
        {
            yield return host.StartRoutine(
                Http.UserDataReq(
                    2,
                    resp => login.Compare(localPlayer, resp),
                    (code, msg) => login.Offline(localPlayer, code, msg)
                )
            );
        }
        else
            yield return host.StartRoutine(Http.UserDataReq(30, login.Take, onError));
    }

    /// <summary>Installs <c>resp.Player</c>, queues its operations that the server lacks, and lets the scripts repair it.</summary>
    public static void InitUserData(
        UserDataResp resp,
        List<DataService.OpLogV1> opLogs,
        Action<UserDataResp>? onSuccess,
        bool updateServerTime,
        bool updateDevice,
        OnError? onError = null
    )
    {
        // A positive value from the server wins; otherwise, as in an offline start with its blank
        // response, the device's own record decides.
        if (resp.ForbiddenLoginLeftTime <= 0)
            resp.ForbiddenLoginLeftTime = DataService.DB.GetUserForbiddenLoginLeftTime(Pid);
        OpLogManager.InitLogQueue(opLogs);
        // Must precede any new operation, which takes the next number: after 43 comes 44.
        SetSeqId(resp.Player.SeqId);
        // This also resets the last operation's time, so the requests below need not wait for a
        // usable one.
        if (updateServerTime)
            ServerTime.SetServerTime(resp.Timestamp);
        if (!TryScripts(() => LuaEnvManager.LoadPlayer(resp.Player), onError))
            return;
        if (updateDevice)
            Api.InsertOpLog((int)SystemMsgType.LastDeviceIdUpdate, new LastDeviceIdUpdateReq { DeviceId = DeviceId });

        // The repair may change the player, so it is serialized again before the caller sees it.
        Gs.FixData(new(), _ => Finish());

        void Finish()
        {
            if (TryScripts(() => LuaEnvManager.serializePlayerData(resp.Player), onError))
                onSuccess?.Invoke(resp);
        }
    }

    /// <summary>Null without a row, or when its snapshot is damaged.</summary>
    internal static Player? StoredPlayer() =>
        DataService.DB.GetPlayer(Pid) is { } row ? Player.Parser.TryParse(row.Data) : null;

    /// <summary>
    /// Turns the two expected kinds of script failure into a false result and an error callback;
    /// any other exception passes through.
    /// </summary>
    static bool TryScripts(Action call, OnError? onError)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is LuaException or InvalidOperationException)
        {
            Log.Error(e.ToString());
            onError?.Invoke((int)ErrorCode.LuaNotInited, LuaEnvManager.NotInited);
            return false;
        }
    }

    sealed class Login(Action<UserDataResp> onSuccess, OnError onError)
    {
        /// <summary>
        /// The id goes to the database as well, because a backend start zeroes the one in memory
        /// and the next read looks there.
        /// </summary>
        public void Take(UserDataResp resp)
        {
            DataService.DB.SetDeviceId(Pid, resp.DeviceId);
            DeviceId = resp.DeviceId;
            UseServerCopy(resp, "使用服务器数据", updateDevice: false);
        }

        public void Compare(Player localPlayer, UserDataResp resp)
        {
            // A device that has lost its id can upload nothing until it has taken the new one.
            if (DeviceId == 0)
            {
                Take(resp);
                return;
            }
            if (resp.LastDeviceId != DeviceId)
            {
                UseServerCopy(resp, "更换设备，使用服务器数据", updateDevice: true);
                return;
            }

            var serverSeqId = resp.Player.SeqId;
            var opLogs = DataService.DB.GetOpLogAfter(Pid, serverSeqId);
            // The local copy must be the server's plus an unbroken tail. With the server at 40 and
            // the device at 43, three logs starting at 41 pass; two logs, or a first one of 42, do
            // not. With no logs, both numbers must be equal.
            var continues =
                serverSeqId + (uint)opLogs.Count == localPlayer.SeqId
                && (opLogs is [] || opLogs[0].SeqId == serverSeqId + 1);
            if (!continues)
            {
                UseServerCopy(
                    resp,
                    $"使用服务器数据, localSeqId:{localPlayer.SeqId}, serverSeqId:{serverSeqId}",
                    updateDevice: false
                );
                return;
            }
            // The server's other fields stay in the response; only its older player is replaced.
            resp.Player = localPlayer;
            Log.Info("使用本地数据");
            InitUserData(resp, opLogs, onSuccess, updateServerTime: true, updateDevice: false, onError);
        }

        public void Offline(Player localPlayer, int code, string msg)
        {
            // A refused login or a moved clock rules out playing offline; other failures do not.
            if (code == (int)ErrorCode.AuthFail || ServerTime.IsTimeChanged(0))
            {
                onError(code, msg);
                return;
            }
            // Without the server's sequence number nobody can tell which operations it has, so all
            // stored ones are queued.
            var opLogs = DataService.DB.GetAllOpLog(Pid);
            InitUserData(
                new() { Player = localPlayer },
                opLogs,
                onSuccess,
                updateServerTime: false,
                updateDevice: false,
                onError
            );
        }

        /// <summary>
        /// Gives up local operations that were not uploaded: they do not build on the server's
        /// snapshot, so log and queue start empty.
        /// </summary>
        void UseServerCopy(UserDataResp resp, string reason, bool updateDevice)
        {
            Log.Info(reason);
            DataService.DB.UpdatePlayerAndClearOpLog(Pid, resp.Player.ToByteArray());
            InitUserData(resp, [], onSuccess, updateServerTime: true, updateDevice, onError);
        }
    }
}
