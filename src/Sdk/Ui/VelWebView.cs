namespace Tarnby.Sdk;

/// <summary>Shows web pages inside the game.</summary>
public static class VelWebView
{
    static VelWebViewMono web => Resident.In(Layer.SdkPanels, ref field);

    /// <summary>Takes only http and https addresses: a link may come from a server.</summary>
    public static void LoadURL(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
            web.LoadURL(url);
        else
            Log.Error("Only http and https links are opened.");
    }
}

sealed class VelWebViewMono : Screen
{
    const float TitleBar = 80;
    const float ButtonBar = 120;

    readonly Node webViewObject;
    readonly Label addressText;
    readonly VelButton backBT,
        forwardBT,
        reloadBT,
        closeBT;
    WebView? webview;

    public VelWebViewMono()
    {
        AddAll(
            Solid(Palette.Row).Fill().Blocking(),
            Solid(Palette.Panel).Fill(new Edges(0, TitleBar, 0, ButtonBar)).As(out webViewObject),
            Kit.Note().Plain().High(TitleBar).Across(1, margin: 96).As(out addressText),
            Kit.CloseButton(out closeBT).Sized(72).Docked(Anchor.TopRight, -12, -4),
            Row(
                    gap: 96,
                    Kit.IconButton(out backBT, "Kit/back"),
                    Kit.IconButton(out reloadBT, "Sdk/reload"),
                    Kit.IconButton(out forwardBT, "Sdk/forward")
                )
                .High(ButtonBar)
                .Across(0)
        );
        backBT.Clicked += () => webview?.GoBack();
        forwardBT.Clicked += () => webview?.GoForward();
        reloadBT.Clicked += () => webview?.Reload();
        closeBT.Clicked += Close;
    }

    public void LoadURL(string url)
    {
        webview ??= webViewObject.Add(VelConfig.activity.CreateWebView().Named("webview").Fill());
        webview.OnError = error => Log.Error($"CallOnError[{error}]");
        webview.OnStarted = PageStarted;
        Active = true;
        SetAsLastSibling();
        webview.LoadURL(url);
    }

    void PageStarted(string url)
    {
        Log.Info($"CallOnStarted[{url}]");
        addressText.Text = new Uri(url).Host;
        backBT.Interactable = webview is { CanGoBack: true };
        forwardBT.Interactable = webview is { CanGoForward: true };
    }

    void Close()
    {
        webview?.Destroy();
        (webview, Active) = (null, false);
    }
}
