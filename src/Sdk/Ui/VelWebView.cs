namespace Tarnby.Sdk;

/// <summary>Shows web pages inside the game.</summary>
public static class VelWebView
{
    private static VelWebViewMono web => Resident.In(Layer.SdkPanels, ref field);

    /// <summary>Takes only http and https addresses: a link may come from a server.</summary>
    public static void LoadURL(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            web.LoadURL(url);
        else
            Log.Error("Only http and https links are opened.");
    }
}
