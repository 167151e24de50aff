using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The in-app web view screen, over every other screen but the popup: a backdrop that shuts off the
/// app while a page is open, a top band with the close button, the load-progress bar and its text,
/// and the page itself inside the fixed margins. Built once; it survives scene loads, and a second
/// copy removes its web view component (the first stays in service).
/// </summary>
public static class WebViewOverlay
{
    public const int SORT_ORDER = 90;

    /// <summary>Names of the maker's pages among the deployment's web addresses.</summary>
    public const string WEBSITE_SETTING = "Website";
    public const string FACEBOOK_SETTING = "Facebook";
    public const string APP_STORE_SETTING = "AppStore";
    public const string GOOGLE_PLAY_SETTING = "GooglePlay";

    public static WebView Build(World inWorld, DeploymentSettings? inSettings = null)
    {
        var root = CreateCanvas(inWorld, "WebView", SORT_ORDER);
        var screen = Stretched(root, "WebViewScreen");
        var backdrop = AddFill(screen, Theme.Background, inCatchesHits: true);
        backdrop.Enabled = false;

        // The top band: close on the left, progress to its right.
        float band = WebView.MARGIN_TOP;
        var close = Placed(screen, "Close", new Vector2(0f, 1f), new Vector2(Theme.BUTTON_HEIGHT, Theme.BUTTON_HEIGHT), new Vector2(Theme.SPACING * 2f, -(band - Theme.BUTTON_HEIGHT) / 2f));
        var closeFill = AddCard(close, Theme.Surface, Theme.BUTTON_HEIGHT / 2f);
        closeFill.RaycastTarget = true;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeFill;
        AddIcon(close, "Icon", Icons.Cross, Theme.TextPrimary, new Vector2(0.5f, 0.5f), Theme.BUTTON_HEIGHT * 0.5f);
        close.SetActive(false);

        float left = Theme.SPACING * 3f + Theme.BUTTON_HEIGHT;
        var barObject = Placed(screen, "ProgressBar", new Vector2(0f, 1f), new Vector2(1080f - left - Theme.SPACING * 2f, 16f), new Vector2(left, -band / 2f - 36f));
        AddFill(barObject, Theme.SurfaceMuted).CornerRadius = 8f;
        var fill = Stretched(barObject, "Fill");
        AddFill(fill, Theme.Accent).CornerRadius = 8f;
        var bar = barObject.AddComponent<Slider>();
        bar.MinValue = 0f;
        bar.MaxValue = 100f;
        bar.Interactable = false;
        bar.FillRect = fill.RectTransform;
        barObject.SetActive(false);

        var textObject = Placed(screen, "ProgressText", new Vector2(0f, 1f), new Vector2(400f, 64f), new Vector2(left, -band / 2f + 40f));
        var text = AddLabel(textObject, "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleLeft, true);
        textObject.SetActive(false);

        // Without a usable browser: a short message and a button that opens the page outside the app.
        var notice = Placed(screen, "Unavailable", new Vector2(0f, 1f), new Vector2(1080f - left - Theme.SPACING * 2f, band - Theme.SPACING * 2f), new Vector2(left, -Theme.SPACING));
        var message = Row(notice, "Message", 0f, 110f);
        var messageText = AddLabel(message, "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleLeft);
        messageText.Wrap = true;
        CatalogueBuilder.Localize(messageText, WebViewTextNames.Unavailable);
        var outside = Placed(notice, "OpenOutside", new Vector2(0f, 0f), new Vector2(520f, Theme.BUTTON_HEIGHT), new Vector2(0f, 0f));
        var outsideButton = AddButton(outside, "", ButtonKind.Primary);
        CatalogueBuilder.Localize(outside.GetComponentInChildren<Text>(includeInactive: true)!, WebViewTextNames.OpenOutside);
        notice.SetActive(false);

        var settings = inSettings ?? DeploymentSettings.Current;
        var webView = screen.AddComponent<WebView>();
        webView.websiteURL = settings.GetWebAddress(WEBSITE_SETTING);
        webView.facebookURL = settings.GetWebAddress(FACEBOOK_SETTING);
        webView.appStoreURL = settings.GetWebAddress(APP_STORE_SETTING);
        webView.gPlayURL = settings.GetWebAddress(GOOGLE_PLAY_SETTING);
        webView.closeButton = closeButton;
        webView.progress = text;
        webView.progressBar = bar;
        webView.unavailableNotice = notice;
        webView.openOutsideButton = outsideButton;

        root.DontDestroyOnLoad();
        root.SetActive(true);
        return webView;
    }
}
