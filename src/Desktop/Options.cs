/*
 * Turns the command line into a data folder, an optional settings file and a help flag.
 */
namespace Tarnby.Desktop;

/// <summary>The command line.</summary>
internal sealed record Options(string DataDirectory, string? SettingsFile = null, bool Help = false)
{
    public const string Usage = "usage: play [--data DIR] [--settings FILE]";

    /// <summary>
    /// The rest is parsed first and this option laid over it, so the first of a repeated option
    /// wins: "--data a --data b" gives a. Whatever follows --help is ignored.
    /// </summary>
    public static Options Parse(ReadOnlySpan<string> args) =>
        args switch
        {
            [] => new(DefaultDataDirectory()),
            ["--data", { Length: > 0 } directory, .. var rest] => Parse(rest) with
            {
                DataDirectory = Path.GetFullPath(directory),
            },
            ["--settings", { Length: > 0 } file, .. var rest] => Parse(rest) with { SettingsFile = file },
            ["--help" or "-h", ..] => Parse([]) with { Help = true },
            ["--data" or "--settings", ..] => throw new StartupException($"{args[0]} needs a path ({Usage})"),
            _ => throw new StartupException($"unknown option \"{args[0]}\" ({Usage})"),
        };

    /// <summary>
    /// Without DoNotVerify a missing base folder comes back as an empty string, which would make
    /// this path relative.
    /// </summary>
    private static string DefaultDataDirectory() =>
        Path.Combine(
            Environment.GetFolderPath(
                Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.DoNotVerify
            ),
            "Tarnby"
        );
}
