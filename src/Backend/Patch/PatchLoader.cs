using System.Collections;
using System.Text;
using Tarnby.Engine;
using Tarnby.Storage;

namespace Tarnby.Backend;

/// <summary>Loads the hot patch stored for this app version, and fetches a newer one for the next start.</summary>
public sealed class PatchLoader : Node
{
    public const string PatchName = "patch.bytes";

    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(10);
    static PatchLoader? instance;

    PatchLoader()
    {
        var client = Consts.Client;
        PatchUrl = $"{client.DownloadUrl}{client.AppId}/{client.ZoneName}/{client.AppVersion}/patch/{PatchName}";
        PatchPath = $"{Stage.Platform.DataDirectory}/{PatchName}.{client.AppVersion}";
    }

    public static PatchLoader Instance => instance ??= Stage.Services.Add(new PatchLoader());

    public string PatchUrl { get; }
    public string PatchMd5Url => PatchUrl + ".md5";
    public string PatchPath { get; }

    public static void TryLoadLocalAndCheckUpdateBackground()
    {
        Instance.DoLoadPatch();
        Instance.CheckUpdate();
    }

    public void CheckUpdate() => StartRoutine(DoCheckUpdate());

    protected override void OnDestroy() => instance = null;

    void DoLoadPatch()
    {
        if (!File.Exists(PatchPath))
            return;
        try
        {
            using var patch = File.OpenRead(PatchPath);
            PatchRuntime.Load(patch);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            Files.Try(() => Log.Error(File.ReadAllText(PatchPath)));
        }
    }

    IEnumerator DoCheckUpdate()
    {
        var md5 = "";
        yield return GetPatchMd5FromServer(listed => md5 = listed);
        if (md5 == "" || md5 == GetPatchMd5Local())
            yield break;
        yield return DownloadPatch(patch =>
        {
            if (Digest.BuildMd5(patch) == md5)
                Files.Try(() => Store(patch));
        });
    }

    IEnumerator GetPatchMd5FromServer(Action<string> cb)
    {
        Log.Info(PatchMd5Url);
        return Http.Download(
            PatchMd5Url,
            Timeout,
            text => cb(Encoding.UTF8.GetString(text).Trim(' ', '\n', '\t')),
            Log.Info
        );
    }

    string GetPatchMd5Local() => Digest.BuildFileMd5(PatchPath);

    IEnumerator DownloadPatch(Action<byte[]> cb) => Http.Download(PatchUrl, Timeout, cb, Log.Info);

    void Store(byte[] patch) => OwnerOnly.Write(PatchPath, patch);
}
