/*
 * Tests what the engine asks of the machine: stored preferences, opening addresses and web
 * requests. A second Stage.Open on the same Host stands for the next run, since it reads the same
 * data directory again.
 */
namespace Tarnby.Engine.Tests;

public class PlatformTests : StageTest
{
    [Fact]
    public void PreferencesAreTypedAndOutliveTheRun()
    {
        Prefs.SetLong("time", long.MinValue);
        Prefs.SetString("name", "矿工");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Stage.Open(Host);
        // The key name holds a string, so reading it as an int gives the caller's default of 7.
        Assert.Equal(
            (long.MinValue, "矿工", 7, false),
            (Prefs.GetLong("time"), Prefs.GetString("name"), Prefs.GetInt("name", 7), Prefs.HasKey("gone"))
        );
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADamagedPreferencesFileIsSetAsideAndTheCopyFromBeforeItsLastChangeTakesItsPlace(bool copyIsSound)
    {
        const string Damaged = "{\"account\": {\"Int\": 4";
        Prefs.SetInt("account", 4);
        // This second change is what makes the previous copy hold account without token, which is
        // why the restored token below is empty.
        Prefs.SetString("token", "t");
        File.WriteAllText(Path.Combine(Host.DataDirectory, "preferences.json"), Damaged);
        if (!copyIsSound)
            File.WriteAllText(Path.Combine(Host.DataDirectory, "preferences.previous.json"), Damaged);
        Stage.Open(Host);
        Assert.Equal(
            copyIsSound ? (4, "", true) : (0, "", false),
            (Prefs.GetInt("account"), Prefs.GetString("token"), Prefs.Restored)
        );
        // A run that ends before its first change leaves the restored copy where the next one looks.
        Stage.Open(Host);
        Assert.Equal(copyIsSound ? 4 : 0, Prefs.GetInt("account"));
        Prefs.SetInt("account", 5);
        // Single also demands that two openings, and a damaged copy beside the damaged file, leave
        // just one file set aside.
        Assert.Equal(Damaged, File.ReadAllText(Directory.GetFiles(Host.DataDirectory, "*.damaged-*").Single()));
        Stage.Open(Host);
        Assert.Equal((5, false), (Prefs.GetInt("account"), Prefs.Restored));
    }

    [Theory]
    [InlineData("https://example.org/a?b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/bin/sh", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened) =>
        Assert.Equal((opened, opened ? 1 : 0), (Stage.OpenUrl(url), Host.OpenedUrls.Count));

    [Theory]
    [InlineData("https://127.0.0.1:1/")]
    [InlineData("not an address")]
    public void AFailedRequestIsAResultOnTheMainThread(string url)
    {
        (HttpFailure, bool)? answer = null;
        // Neither a refused connection nor a malformed address may throw here. The answer stays
        // null, and the test fails, if the callback has not run by the end of one frame.
        Http.Send(HttpRequest.Get(url), result => answer = (result.Failure, Dispatcher.IsMainThread));
        Host.Frame();
        Assert.Equal((HttpFailure.Network, true), answer);
    }
}
