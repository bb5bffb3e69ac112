/*
 * Checks how a device updates its scripts and patch assemblies at start-up, against the toy
 * world's server or a FakeServer that answers by path. A test prepares a server or damages files,
 * calls Device.UpdateScripts or CheckPatch, then reads the stage returned and what lies on the
 * disk. Serving and Listing build the fake answers; a listed digest comes from its own text, so it
 * can disagree with the bytes served. Several tests call Device.UpdateScripts first just to have
 * scripts installed that the next steps break or replace.
 */
using System.Text;
using HarmonyLib;
using Tarnby.Update;
using static Tarnby.Backend.UpdateHolder;

namespace Tarnby.Backend.Tests;

public sealed class UpdateTests : ToyGame
{
    /// <summary>
    /// A row holds the script number, the lowest app version it suits and, last, whether it is
    /// forced. App 1.6 takes 2 (for 1.5) and not 3 (for 2.0), while app 1.10 ranks below 1.9 and
    /// stays at 1. A forced row stops an app that is too old for it, and a row with missing columns
    /// spoils the list although row 2 would fit.
    /// </summary>
    [Theory]
    [InlineData("1.6", "1,1.0,0,false\n2,1.5,0,false\n\n3,2.0,0,FALSE\n", UpdateStage.Complete, 2)]
    [InlineData("1.10", "1,1.0,0,false\n2,1.9,0,false", UpdateStage.Complete, 1)]
    [InlineData("1.6", "1,1.0,0,false\n2,1.5,0,true\n3,2.0,0,false", UpdateStage.Complete, 2)]
    [InlineData("1.6", "1,1.0,0,false\n3,2.0,0,true", UpdateStage.FailByForceUpdate, 0)]
    [InlineData("0.9", "1,1.0,0,false", UpdateStage.FailNoLua, 0)]
    [InlineData("1.6", "1,1.0\n2,1.0,0,false", UpdateStage.FailNoLua, 0)]
    public void TheAppsVersionChoosesTheScripts(string app, string list, UpdateStage outcome, uint installed)
    {
        // What follows the first three parts of the path picks the answer. Listing and file are
        // built from the same version text, so the digests match and the installed number shows
        // which version was asked for.
        using var fake = new FakeServer(
            (path, _) =>
                path.Split('/')[3..] switch
                {
                    ["version"] => list,
                    [var version, "update"] => Listing(("codeversion.lua.out", $"config.version={version}\n")),
                    var file => $"config.version={file[0]}\n",
                }
        );
        Device.AppVersion = app;
        Device.ConnectTo(fake.Url);

        // The tuple is evaluated from left to right, so the local version is read after the update
        // has run.
        Assert.Equal((outcome, installed), (Device.UpdateScripts(), ScriptManager.GetLocalLuaVersion()));
    }

    [Theory]
    [InlineData("deep/er.lua.out", "text", UpdateStage.Complete)]
    [InlineData("a.lua.out", "another text", UpdateStage.Fail)]
    [InlineData("../../escaped", "text", UpdateStage.Fail)]
    [InlineData("ROOT/escaped", "text", UpdateStage.Fail)]
    public void AFileIsInstalledOnlyInsideTheFolderAndWithItsDigest(string name, string listed, UpdateStage outcome)
    {
        Device.UpdateScripts();
        // An absolute name makes Path.Combine drop the folder before it, a second way out besides
        // the dots.
        name = name.Replace("ROOT", World.Root);
        using var fake = Serving(Listing((name, listed)), _ => "text");

        Assert.Equal(outcome, Device.UpdateScripts());
        Assert.Equal(
            outcome == UpdateStage.Complete,
            File.Exists(Path.Combine(ScriptManager.GetLuaScriptPath(), name))
        );
        Assert.Empty(Directory.GetFiles(World.Root, "escaped", SearchOption.AllDirectories));
    }

    [Fact]
    public void LateDownloadsOfAFailedCheckCountForNothing()
    {
        Device.UpdateScripts();
        using var release = new ManualResetEventSlim();
        // All three digests are of "x". The file "bad" gets "y" at once and fails the check, while
        // the other two wait for the release; then "late" arrives with the right bytes, which must
        // still not be stored.
        using var fake = Serving(
            Listing(("bad", "x"), ("late", "x"), ("late and bad", "x")),
            name => name == "bad" || !release.Wait(10_000) || name != "late" ? "y" : "x"
        );
        Device.Stages.Clear();
        Device.Host.WaitsForBackground = false;
        LogicInitor.UpdateLua((stage, _) => Device.Stages.Add(stage));
        Device.Host.RunUntil(() => Device.Stages[^1] >= UpdateStage.Complete, seconds: float.MaxValue);

        release.Set();
        Device.Host.WaitsForBackground = true;
        Device.Host.Advance(1);

        Assert.Equal([UpdateStage.Fail], Device.Stages.Where(stage => stage >= UpdateStage.Complete));
        Assert.False(File.Exists(ScriptManager.GetLuaScriptTmpPath() + "/late"));
    }

    [Fact]
    public void TheStartUpCheckRepairsFilesAndWithoutAServerFallsBackOnThem()
    {
        Device.UpdateScripts();
        // The server's version is unchanged, so comparing numbers would not reveal the damage; the
        // digest does.
        File.WriteAllText(ScriptManager.GetLuaScriptPath() + "/loader.lua.out", "damaged");

        Assert.Equal(UpdateStage.Complete, Device.UpdateScripts());
        World.StopServer();
        Assert.Equal(UpdateStage.Fail, Device.UpdateScripts());
        Assert.True(LogicInitor.Init());
        Assert.Equal((1, 7), (Config.GetInstance()!.version, Config.GetInstance()!.minerConfigDic[0].attack));

        ScriptManager.Clear();
        Assert.Equal(UpdateStage.FailNoLua, Device.UpdateScripts());
    }

    [Fact]
    public void AnUpdateThatDiedBetweenItsRenamesLeavesTheOldScriptsToStartWith()
    {
        Device.UpdateScripts();
        // This is the state after the first rename of the swap: the old scripts stand aside and
        // nothing has taken their place. Fail instead of FailNoLua shows that they were still
        // found.
        Directory.Move(ScriptManager.GetLuaScriptPath(), ScriptManager.GetLuaScriptAsidePath());
        World.StopServer();

        Assert.Equal(UpdateStage.Fail, Device.UpdateScripts());
        Assert.True(LogicInitor.Init());
        Assert.False(Directory.Exists(ScriptManager.GetLuaScriptAsidePath()));
    }

    [Fact]
    public void ChangedRulesReachARunningGameInTheBackground()
    {
        Play();
        Device.Earn();
        World.WriteModule("loader", ToyRules.Source(wage: 100));

        Device.Host.RunUntil(() => Config.GetInstance()!.version == 2, seconds: 70);
        Device.Earn();

        // The first dig paid 1 under the old rules and the second 100 under the new ones.
        AssertInStep(diamonds: 101);
    }

    [Fact]
    public void APatchReplacesAnOperationFromTheNextStartOn()
    {
        var patches = Directory.CreateDirectory(Path.Combine(World.Root, "server", "patches"));
        File.Copy(typeof(BanPatch).Assembly.Location, Path.Combine(patches.FullName, "1.6.dll"));
        try
        {
            Assert.Equal(0, BanAfterStart());
            Assert.Equal(42, BanAfterStart());
        }
        finally
        {
            // Harmony patches last as long as the process, so a patch left here would change the
            // login for later tests. Without an owner's id, Unpatch removes the patches of any
            // owner.
            new Harmony("test").Unpatch(typeof(Api).GetMethod(nameof(Api.ForbiddenUserLogin)), HarmonyPatchType.All);
        }

        long BanAfterStart()
        {
            SwitchTo("phone");
            CheckPatch();
            return Api.ForbiddenUserLogin();
        }
    }

    [Theory]
    [InlineData(" \t\n", true)]
    [InlineData("\r\n", false)]
    public void APatchIsStoredOnlyWithItsDigestAndABrokenOneIsSurvived(string afterDigest, bool stored)
    {
        using var fake = new FakeServer(
            (path, _) => path.EndsWith(".md5", StringComparison.Ordinal) ? Md5("junk") + afterDigest : "junk"
        );
        Device.ConnectTo(fake.Url);
        // What a start killed while it stored a patch leaves beside it.
        var draft = PatchLoader.Instance.PatchPath + ".new";
        File.WriteAllText(draft, "ju");

        // The first check can store the download and the second then tries to load it. That is why
        // "junk" is logged just when the file was stored, and why a refused download leaves the
        // old draft as it was.
        CheckPatch();
        CheckPatch();

        Assert.Equal(stored, File.Exists(PatchLoader.Instance.PatchPath));
        Assert.Equal(!stored, File.Exists(draft));
        Assert.Equal(stored, Device.Host.Logged.Any(line => line.Message == "junk"));
        Assert.Empty(Device.Host.Exceptions);
    }

    private void CheckPatch()
    {
        PatchLoader.TryLoadLocalAndCheckUpdateBackground();
        Device.Host.Advance(1);
    }

    private FakeServer Serving(Reply listing, Func<string, Reply> file)
    {
        var fake = new FakeServer(
            (path, _) =>
                Path.GetFileName(path) switch
                {
                    "version" => "2,0,0,false",
                    "update" => listing,
                    var name => file(name),
                }
        );
        Device.ConnectTo(fake.Url);
        return fake;
    }

    private static Reply Listing(params (string Name, string Text)[] files) =>
        Reply.Of(new UpdateInfos { Files = { files.Select(f => new FileItem { Name = f.Name, Md5 = Md5(f.Text) }) } });

    private static string Md5(string text) => Digest.BuildMd5(Encoding.UTF8.GetBytes(text));

    /// <summary>This makes the test assembly a patch file.</summary>
    [HarmonyPatch(typeof(Api), nameof(Api.ForbiddenUserLogin))]
    private static class BanPatch
    {
        /// <summary>
        /// Harmony passes the return value as __result, and the ref lets the patch replace it.
        /// </summary>
        private static void Postfix(ref long __result) => __result = 42;
    }
}
