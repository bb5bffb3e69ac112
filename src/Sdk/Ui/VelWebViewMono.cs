/*
 * Keeps at most one web view: LoadURL creates it when needed and shows the panel, PageStarted
 * updates the bars, and Close destroys it and hides the panel.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelWebViewMono : Screen
{
    private WebView? webview;

    public void LoadURL(string url)
    {
        // An open view is reused. Close clears the field, so the next load builds a new one.
        webview ??= webViewObject.Add(VelConfig.activity.CreateWebView().Named("webview").Fill());
        webview.OnError = error => Log.Error($"CallOnError[{error}]");
        webview.OnStarted = PageStarted;
        webview.OnTitle = title => addressText.Text = title;
        Active = true;
        SetAsLastSibling();
        webview.LoadURL(url);
    }

    private void PageStarted(string url)
    {
        Log.Info($"CallOnStarted[{url}]");
        // Until the page names itself.
        addressText.Text = new Uri(url).Host;
        backBT.Interactable = webview is { CanGoBack: true };
        forwardBT.Interactable = webview is { CanGoForward: true };
    }

    private void Close()
    {
        webview?.Destroy();
        (webview, Active) = (null, false);
    }
}
