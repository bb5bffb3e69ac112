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
        Assert.Equal(
            (long.MinValue, "矿工", 7, false),
            (Prefs.GetLong("time"), Prefs.GetString("name"), Prefs.GetInt("name", 7), Prefs.HasKey("gone"))
        );
    }

    [Fact]
    public void ADamagedPreferencesFileIsSetAsideNotOverwritten()
    {
        const string Damaged = "{\"account\": {\"Int\": 4";
        File.WriteAllText(Path.Combine(Host.DataDirectory, "preferences.json"), Damaged);
        Stage.Open(Host);
        Prefs.SetInt("account", 5);
        Assert.Equal(Damaged, File.ReadAllText(Directory.GetFiles(Host.DataDirectory, "*.damaged-*").Single()));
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
        Http.Send(HttpRequest.Get(url), result => answer = (result.Failure, Dispatcher.IsMainThread));
        Host.Frame();
        Assert.Equal((HttpFailure.Network, true), answer);
    }
}
