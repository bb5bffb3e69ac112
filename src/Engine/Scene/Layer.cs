namespace Tarnby.Engine;

/// <summary>The layers of the interface, from the bottom up. The mine lies below them all.</summary>
public enum Layer
{
    /// <summary>The main screen with its panels and every screen of the game.</summary>
    Main,

    /// <summary>The title and loading screen.</summary>
    Loading,

    /// <summary>Accounts, documents and the other panels of the service SDK.</summary>
    SdkPanels,

    /// <summary>The blocking overlays with their spinners.</summary>
    Overlays,

    /// <summary>Modal dialogs and toasts.</summary>
    Tips,

    /// <summary>What a phone would show over the app: the store sheet, videos, the quit dialog.</summary>
    System,

    Console,
}
