/*
 * Fetches the reward lists through Gs and keeps a small front for the socket in NetManager. Each
 * request logs its outcome through Report and stores the answer only on success. For the socket,
 * Init sets the address, Connect installs an observer and opens the connection, and Disconnect
 * closes it.
 */
using System.Collections;

namespace Tarnby.Game;

/// <summary>
/// The requests for the reward lists, and the front of the framed socket client. The game never opens that
/// connection: its operations go to the local rules.
/// </summary>
public static class GlobalNet
{
    private static Action<NetClientState>? connected;

    public static string ip { get; private set; } = "192.168.0.1";
    public static int port { get; private set; } = 20001;
    public static NetClientState state { get; private set; }

    public static void RequestLoginRewardList(bool isLogin) =>
        Gs.LoginRewardList(
            new(),
            result =>
            {
                if (Report("每日奖励", result.Succeeded, result.Resp.NextValidTime))
                    Store.InitDailyData(result.Resp, isLogin);
            }
        );

    public static void RequestSignReward() =>
        Gs.SignRewardInfo(
            new(),
            result =>
            {
                if (Report("新手奖励", result.Succeeded, result.Resp.NextValidTime))
                    Store.InitSignRewardData(result.Resp);
            }
        );

    public static void RequestShareRewardInfo() =>
        Gs.ShareRewardInfo(
            new(),
            result =>
            {
                if (Report("分享时间", result.Succeeded, result.Resp.NextValidTime))
                    Store.shareDate = result.Resp.NextValidTime;
            }
        );

    public static void Init(string ip, int port)
    {
        // Only stores the address; an open connection stays as it is until the next Connect.
        Log.Info($"获得游戏服务器地址：{ip}/{port}");
        (GlobalNet.ip, GlobalNet.port) = (ip, port);
    }

    public static void Connect(Action<NetClientState>? c)
    {
        connected = c;
        // The observer is set before the connection starts, so it hears CONNECTING too.
        NetManager.Event(changed =>
        {
            // Updated before the callback runs, so IsConnected here already gives the new answer
            // inside it.
            state = changed;
            Log.Info($"{changed}");
            connected?.Invoke(changed);
        });
        NetManager.Connect(ip, port);
    }

    /// <param name="clear">Whether to forget the observer too.</param>
    public static void Disconnect(bool clear)
    {
        // With the observer gone, the DISCONNECTED that follows the closing is not heard, so the
        // state is set by hand. Without clear, the observer reports it.
        if (clear)
        {
            NetManager.Event(null);
            (connected, state) = (null, NetClientState.DISCONNECTED);
        }
        NetManager.DisConnect();
    }

    public static void CheckMassageList(bool clear) => NetManager.CheckMassageList(clear);

    public static bool IsConnected() => state == NetClientState.CONNECTED;

    /// <summary>Never calls back: guest accounts come from the SDK.</summary>
    public static IEnumerator RequestGuestAccount(Action callBack)
    {
        yield return null;
    }

    /// <summary>
    /// Passes the success flag back, so a caller can log and test in one condition.
    /// </summary>
    private static bool Report(string subject, bool succeeded, long nextValidTime)
    {
        if (succeeded)
            Log.Info($"{subject}请求成功:{nextValidTime}");
        else
            Log.Error($"{subject}请求失败");
        return succeeded;
    }
}
