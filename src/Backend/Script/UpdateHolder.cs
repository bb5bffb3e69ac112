using System.Collections;
using Tarnby.Engine;
using Tarnby.Update;

namespace Tarnby.Backend;

/// <summary>
/// Keeps the installed rule scripts current: one check at start-up, with progress reports, then quiet ones in the
/// background. The installed folder changes only when every file of a version has arrived.
/// </summary>
public sealed class UpdateHolder : Node
{
    int _finishedCnt;
    bool _stopCheck;
    bool _isUpgrading;
    float updateCheckCurrent;

    UpdateHolder() { }

    public enum UpdateStage
    {
        InfoFetch,
        FileUpdate,
        Complete,

        /// <summary>The check failed, but installed scripts are there to play with.</summary>
        Fail,
        FailByForceUpdate,
        NeedForceUpdateInGame,
        FailNoLua,
    }

    public static UpdateHolder Instance => Existing ??= Stage.Services.Add(new UpdateHolder());

    internal static UpdateHolder? Existing { get; private set; }

    public Action<UpdateStage, float>? ProgressHandler { get; set; }
    public Action? BackgroundUpgradeSuccessHandler { get; set; }
    public bool enableUpdateCheckTimer { get; set; }

    /// <summary>Starts a check, in place of any that is running. Only the one at start-up reports its progress.</summary>
    public void StartUpdateCheck(bool isInit)
    {
        Reset();
        _isUpgrading = true;
        Files.Try(ScriptManager.RestoreInterruptedUpdate);
        var url = Consts.LuaUpdateBaseUrl + "/version";
        Log.Error("lua版本地址：" + url);
        Report(isInit, UpdateStage.InfoFetch);
        StartRoutine(
            ScriptManager.GetSuitableVersion(
                url,
                (version, forceUpdate, isNew) => OnGetVersionSuccess(version, forceUpdate, isNew, isInit),
                () => Fail(isInit)
            )
        );
    }

    /// <summary>Ends the check. Downloads of it that are still on their way are ignored.</summary>
    public void Reset()
    {
        StopRoutines();
        (_finishedCnt, _stopCheck, _isUpgrading) = (0, false, false);
    }

    protected override void Update()
    {
        if (!enableUpdateCheckTimer || _isUpgrading)
            return;
        updateCheckCurrent += Time.Delta;
        if (Config.GetInstance()?.updateCheckDuration <= updateCheckCurrent)
        {
            StartUpdateCheck(isInit: false);
            updateCheckCurrent = 0;
        }
    }

    protected override void OnDestroy() => Existing = null;

    void OnGetVersionSuccess(uint version, bool forceUpdate, bool luaHasNewVersion, bool isInit)
    {
        if (forceUpdate)
        {
            Reset();
            ProgressHandler?.Invoke(isInit ? UpdateStage.FailByForceUpdate : UpdateStage.NeedForceUpdateInGame, 0);
        }
        // At start-up the files are compared even without a newer version, which repairs damaged ones.
        else if (luaHasNewVersion || isInit)
        {
            var url = $"{Consts.LuaUpdateBaseUrl}/{version}";
            StartRoutine(
                ScriptManager.FetchUpdateInfos(
                    url + "/update",
                    infos => Download(url, infos, isInit),
                    () => Fail(isInit)
                )
            );
        }
        else
            Reset();
    }

    void Download(string url, UpdateInfos infos, bool isInit)
    {
        List<FileItem> outdated = [];
        var isPrepared = Files.Try(() =>
        {
            outdated.AddRange(infos.Files.Where(ScriptManager.NeedUpdate));
            Report(isInit, UpdateStage.FileUpdate);
            ScriptManager.BeginUpdate();
        });
        if (!isPrepared)
        {
            Fail(isInit);
            return;
        }
        foreach (var file in outdated)
            StartRoutine(ScriptManager.Update(url, file, () => _finishedCnt++, () => _stopCheck = true));
        StartRoutine(CheckFinished(outdated.Count, isInit));
    }

    IEnumerator CheckFinished(int expected, bool isInit)
    {
        while (_finishedCnt < expected && !_stopCheck)
        {
            Report(isInit, UpdateStage.FileUpdate, (float)_finishedCnt / expected);
            yield return Wait.Seconds(0.01f);
        }
        if (_stopCheck || !Files.Try(ScriptManager.FinishUpdate))
        {
            Fail(isInit);
            yield break;
        }

        Log.Info($"finishedCnt: {_finishedCnt}, expected: {expected}");
        Reset();
        if (isInit)
            Report(isInit, UpdateStage.Complete, 100);
        else
            BackgroundUpgradeSuccessHandler?.Invoke();
    }

    void Fail(bool isInit)
    {
        Reset();
        Report(isInit, ScriptManager.GetLocalLuaVersion() == 0 ? UpdateStage.FailNoLua : UpdateStage.Fail);
    }

    void Report(bool isInit, UpdateStage stage, float progress = 0)
    {
        if (isInit)
            ProgressHandler?.Invoke(stage, progress);
    }
}
