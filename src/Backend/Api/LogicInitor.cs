using Tarnby.Engine;

namespace Tarnby.Backend;

/// <summary>How the session starts and stops the backend. Main thread only.</summary>
public static class LogicInitor
{
    static int timesDestroyed;

    public static bool inited { get; private set; }

    public static void RegisterErrorHandler(int code, OnError onError) =>
        ForegroundHandler.RegisterErrorHandler(code, onError);

    public static void RegisterDefaultErrorHandler(OnError onError) =>
        ForegroundHandler.RegisterDefaultHandler(onError);

    public static void RegisterNotifyHandler(int msgId, NotifyHandler r) =>
        ForegroundHandler.RegisterNotifyHandler(msgId, r);

    /// <inheritdoc cref="OpLogManager.OnOpLogNumChanged"/>
    public static void RegisterOpLogNumChangedHandler(Action<OpLogManager.OpLogNumChangeType, int> onOpLogNumChanged) =>
        OpLogManager.OnOpLogNumChanged = onOpLogNumChanged;

    public static void SetUptimeProvider(ServerTime.uptimeProvider uptimeProvider) =>
        ServerTime.SetUptimeProvider(uptimeProvider);

    public static void SetRecover(Action<int, string> recover) => Api.Recover = recover;

    /// <summary>Brings the rule scripts up to date, with progress reports.</summary>
    public static void UpdateLua(Action<UpdateHolder.UpdateStage, float> handler)
    {
        UpdateHolder.Instance.ProgressHandler = handler;
        UpdateHolder.Instance.StartUpdateCheck(isInit: true);
    }

    /// <returns>False when the scripts do not load. The threads run all the same, until <see cref="Destroy"/>.</returns>
    public static bool Init()
    {
        if (inited || OpLogManager.IsRunning)
            Destroy();
        ForegroundHandler.EnsureHost();
        DataService.KeepZone(running: true);
        Api.CommonReqAsyncExecutor.Init();
        Consts.DeviceId = 0;
        OpLogManager.Init();
        try
        {
            LuaEnvManager.Init();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return false;
        }
        UpdateHolder.Instance.enableUpdateCheckTimer = true;
        UpdateHolder.Instance.BackgroundUpgradeSuccessHandler = LuaEnvManager.ReInitLuaEnv;
        return inited = true;
    }

    /// <summary>Drops waiting requests, errors and notifications. The registered handlers stay.</summary>
    public static void Destroy()
    {
        timesDestroyed++;
        if (UpdateHolder.Existing is { } updater)
            (updater.enableUpdateCheckTimer, updater.BackgroundUpgradeSuccessHandler) = (false, null);
        Api.CommonReqAsyncExecutor.Destroy();
        Api.DropWaitingRequests();
        OpLogManager.Destroy();
        LuaEnvManager.Destroy();
        DataService.KeepZone(running: false);
        ForegroundHandler.ClearQueue();
        inited = false;
    }

    /// <summary>The action, for later, except that it does nothing once the backend of now has been destroyed.</summary>
    internal static Action UnlessDestroyed(Action action)
    {
        var before = timesDestroyed;
        return () =>
        {
            if (timesDestroyed == before)
                action();
        };
    }
}
