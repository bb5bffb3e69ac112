/*
 * Checks how the desktop program loads its settings: which file may be missing, what a valid one
 * yields, and that a flawed one ends in a StartupException with a one-line message. Each test runs
 * on its own instance, so its temporary folder starts empty and goes again in Dispose.
 */
using Tarnby.Sdk;

namespace Tarnby.Desktop.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// A fragment without braces, spliced into the JSON objects below. It has to be constant to
    /// stand in attribute arguments.
    /// </summary>
    private const string Hosts =
        """ "webHost": "https://a/", "configHost": "https://a/", "downloadHost": "https://a/" """;

    private readonly string folder = Directory.CreateTempSubdirectory("tarnby-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheFileInTheDataFolderIsOptionalButANamedOneIsNot()
    {
        Assert.Empty(Settings.Load(new(folder)).Sdk.Servers);
        Assert.Throws<StartupException>(() => Settings.Load(new(folder, Path.Combine(folder, "missing.json"))));

        // The object ends in a trailing comma and a comment, so the loader must accept both. The
        // version 1.0 is expected although the JSON gives none.
        var sdk = Load(
            $$"""{ "zone": "Test", {{Hosts}}, "servers": { "Test": { "main": "https://b/" } }, } // ours"""
        ).Sdk;
        Assert.Equal(
            (VelEnum.ServerType.Test, "https://b/", "1.0"),
            (sdk.Zone, sdk.Servers[sdk.Zone].Main, sdk.AppVersion)
        );
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{")]
    [InlineData("""{ "chanel": "Android" }""")]
    [InlineData("""{ "channel": null }""")]
    [InlineData("""{ "zone": "Mars" }""")]
    [InlineData("""{ "appVersion": "1.2.3" }""")]
    [InlineData("""{ "certificate": "settings.json" }""")]
    [InlineData($$"""{ {{Hosts}}, "servers": { "Dev": { "main": "https://b/" } } }""")]
    [InlineData($$"""{ {{Hosts}}, "servers": { "FormalGlobal": { "main": "http://b/" } } }""")]
    public void AFlawedFileIsRefusedInOneLine(string json) =>
        Assert.Matches(
            @"^cannot use the settings in [^\n]+$",
            Assert.Throws<StartupException>(() => Load(json)).Message
        );

    private Settings Load(string json)
    {
        File.WriteAllText(Path.Combine(folder, "settings.json"), json);
        return Settings.Load(new(folder));
    }
}
