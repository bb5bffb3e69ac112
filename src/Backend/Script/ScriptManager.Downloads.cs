using System.Collections;
using System.Globalization;
using System.Text;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Storage;
using Tarnby.Update;

namespace Tarnby.Backend;

// The routines that talk to the update server. Each ends in one of its two callbacks.
public static partial class ScriptManager
{
    static readonly TimeSpan LongWait = TimeSpan.FromSeconds(30);

    public delegate void VersionHandler(uint version, bool forceUpdate, bool luaHasNewVersion);

    /// <summary>With scripts to fall back on, the start does not wait long for a list.</summary>
    static TimeSpan ListTimeout => GetLocalLuaVersion() == 0 ? LongWait : TimeSpan.FromSeconds(2);

    /// <summary>Picks the newest version that this app can run, unless a newer one demands a newer app.</summary>
    public static IEnumerator GetSuitableVersion(string url, VersionHandler onVersion, Action onFail) =>
        Fetch(
            url,
            ListTimeout,
            "GetSuitableVersion:",
            onFail,
            list =>
            {
                if (Choose(Encoding.UTF8.GetString(list)) is not var (item, needsNewerApp))
                    onFail();
                else
                    onVersion(item.LuaVersion, needsNewerApp, !needsNewerApp && item.LuaVersion > GetLocalLuaVersion());
            }
        );

    /// <summary>Fetches a bare version number.</summary>
    public static IEnumerator GetLatestVersion(string url, Action<uint> onVersion, Action onFail) =>
        Fetch(
            url,
            Timeout.InfiniteTimeSpan,
            "GetLatestVersion:",
            onFail,
            text =>
            {
                if (ParseVersion(Encoding.UTF8.GetString(text)) is { } version)
                    onVersion(version);
                else
                    onFail();
            }
        );

    /// <summary>Fetches a version's file list. One that names a file outside the script folder fails.</summary>
    public static IEnumerator FetchUpdateInfos(string url, Action<UpdateInfos> onInfos, Action onFail) =>
        Fetch(
            url,
            ListTimeout,
            "FetchUpdateInfos:",
            onFail,
            bytes =>
            {
                if (
                    UpdateInfos.Parser.TryParse(bytes) is { } infos
                    && infos.Files.All(file => TargetOf(file) is not null)
                )
                    onInfos(infos);
                else
                {
                    Log.Error("FetchUpdateInfos:The file list is malformed.");
                    onFail();
                }
            }
        );

    /// <summary>Downloads one file into the temporary folder, provided that it has the listed digest.</summary>
    public static IEnumerator Update(string baseUrl, FileItem file, Action onComplete, Action onFail)
    {
        Log.Info($"update file {file.Name}");
        var url = $"{baseUrl}/{string.Join('/', file.Name.Split('/').Select(Uri.EscapeDataString))}";
        return Fetch(url, LongWait, "Update:", onFail, bytes => (Store(file, bytes) ? onComplete : onFail)());
    }

    static IEnumerator Fetch(string url, TimeSpan timeout, string logPrefix, Action onFail, Action<byte[]> onBytes) =>
        Http.Download(
            url,
            timeout,
            onBytes,
            error =>
            {
                Log.Error(logPrefix + error);
                onFail();
            }
        );

    static string? TargetOf(FileItem file) => Files.Inside(GetLuaScriptTmpPath(create: false), file.Name);

    static bool Store(FileItem file, byte[] bytes) =>
        TargetOf(file) is { } target
        && Digest.BuildMd5(bytes) == file.Md5
        && Files.Try(() =>
        {
            OwnerOnly.Folder(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        });

    static (UpdateItem Item, bool NeedsNewerApp)? Choose(string list)
    {
        try
        {
            var items = list.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(UpdateItem.Parse).ToList();
            foreach (var item in Enumerable.Reverse(items))
            {
                var needsNewerApp = Decimal(item.ClientVersion) > Decimal(Consts.Client.AppVersion);
                if (!needsNewerApp || item.ForceClientUpdate)
                    return (item, needsNewerApp);
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error(e.Message);
        }
        return null;

        static float Decimal(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>A line of the version list.</summary>
    /// <param name="ClientVersion">The lowest app version that these scripts run on, as one decimal: 1.10 is below 1.9.</param>
    public sealed record UpdateItem(uint LuaVersion, string ClientVersion, long LuaReleaseTs, bool ForceClientUpdate)
    {
        public static UpdateItem Parse(string line) =>
            line.Split(',') is [var version, var client, var releasedAt, var force, ..]
                ? new(
                    uint.Parse(version, CultureInfo.InvariantCulture),
                    client,
                    long.Parse(releasedAt, CultureInfo.InvariantCulture),
                    bool.Parse(force)
                )
                : throw new FormatException($"The version line \"{line}\" is incomplete.");
    }
}
