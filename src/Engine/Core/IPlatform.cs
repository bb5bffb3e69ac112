using System.Globalization;

namespace Tarnby.Engine;

/// <summary>What the engine needs of the machine that it runs on.</summary>
public interface IPlatform
{
    /// <summary>The one folder that holds everything the game stores.</summary>
    string DataDirectory { get; }

    /// <summary>Where pictures saved for the user go.</summary>
    string PicturesDirectory { get; }

    TimeProvider Clock { get; }

    /// <summary>Time since the machine started, sleep included. Setting the clock does not change it.</summary>
    TimeSpan Uptime { get; }

    CultureInfo SystemLanguage { get; }

    string Clipboard { get; set; }

    /// <summary>Hands a web address to the system's browser. Callers go through <see cref="Stage.OpenUrl"/>.</summary>
    void OpenBrowser(Uri url);

    /// <summary>Ends the program after the current frame. Any thread may call it.</summary>
    void Quit();
}
