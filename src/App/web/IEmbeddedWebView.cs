namespace App;

/// <summary>
/// The embedded web view the app's web view screen drives: a page shown over the app inside screen
/// margins. Callbacks are delivered on the frame loop, each with one text (the script's message, the
/// error, or the page's address).
/// </summary>
public interface IEmbeddedWebView
{
    void Init(Action<string> inOnMessage, Action<string> inOnError, Action<string>? inOnHttpError, Action<string> inOnLoaded, Action<string> inOnStarted,
        bool inTransparent, string inUserAgent, bool inEnableModernEngine);

    /// <summary>Insets from the screen edges in window pixels; the page fills the rest.</summary>
    void SetMargins(int inLeft, int inTop, int inRight, int inBottom);

    void SetVisibility(bool inVisible);

    /// <summary>Starts loading a web address, a "file://" address or "about:blank".</summary>
    void LoadURL(string inUrl);

    void EvaluateJS(string inScript);

    /// <summary>Load progress 0 to 100; 100 means loaded.</summary>
    int Progress();

    /// <summary>Window pixels per page pixel, so the page's text comes out at the app's text size; views without a scale ignore it.</summary>
    void SetPageScale(float inScale) { }

    /// <summary>Where the page may go from here on; other navigations are refused inside the view.</summary>
    void SetNavigationPolicy(WebNavigationPolicy inPolicy) { }

    /// <summary>False while the page cannot be shown inside the app (no usable browser); the screen then offers to open it outside.</summary>
    bool Available => true;
}
