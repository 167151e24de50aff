using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The in-app web view screen, over every other screen but the popup: a backdrop that shuts off the
/// app while a page is open, a top band with the close button, the load-progress bar and its text,
/// the page itself inside the margins, and the app's own page for a page that cannot be shown. Built once; it survives scene loads, and a second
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

        // The top band, as tall as its controls: close on the left, the progress (or the notice) to its right.
        float band = WebView.MARGIN_TOP;
        const float closeSize = Theme.TOUCH_TARGET_MIN;
        var close = Placed(screen, "Close", new Vector2(0f, 1f), new Vector2(closeSize, closeSize), new Vector2(WebView.MARGIN_LEFT, -(band - closeSize) / 2f));
        var closeFill = AddCard(close, Theme.Surface, closeSize / 2f);
        closeFill.RaycastTarget = true;
        var closeButton = close.AddComponent<Button>();
        closeButton.TargetGraphic = closeFill;
        AddIcon(close, "Icon", Icons.Cross, Theme.TextPrimary, new Vector2(0.5f, 0.5f), closeSize * 0.5f);
        close.SetActive(false);

        float left = WebView.MARGIN_LEFT + closeSize + Theme.SPACING;
        const float textWidth = 140f;
        const float textHeight = Theme.FONT_BODY * 1.5f;
        var textObject = Placed(screen, "ProgressText", new Vector2(0f, 1f), new Vector2(textWidth, textHeight), new Vector2(left, -(band - textHeight) / 2f));
        var text = AddLabel(textObject, "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleLeft, true);
        textObject.SetActive(false);

        var barObject = BandPart(screen, "ProgressBar", left + textWidth, WebView.MARGIN_RIGHT + Theme.SPACING, band, 16f);
        AddFill(barObject, Theme.SurfaceMuted).CornerRadius = 8f;
        var fill = Stretched(barObject, "Fill");
        AddFill(fill, Theme.Accent).CornerRadius = 8f;
        var bar = barObject.AddComponent<Slider>();
        bar.MinValue = 0f;
        bar.MaxValue = 100f;
        bar.Interactable = false;
        bar.FillRect = fill.RectTransform;
        barObject.SetActive(false);

        // Without a usable browser: a short message and a button that opens the page outside the app, in the band.
        const float outsideWidth = 420f;
        var notice = BandPart(screen, "Unavailable", left, WebView.MARGIN_RIGHT, band, closeSize);
        var message = Stretched(notice, "Message", 0f, 0f, outsideWidth + Theme.SPACING, 0f);
        var messageText = AddLabel(message, "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleLeft);
        messageText.Wrap = true;
        CatalogueBuilder.Localize(messageText, WebViewTextNames.UNAVAILABLE);
        var outside = Placed(notice, "OpenOutside", new Vector2(1f, 0.5f), new Vector2(outsideWidth, closeSize));
        var outsideButton = AddButton(outside, "", ButtonKind.Primary);
        CatalogueBuilder.Localize(outside.GetComponentInChildren<Text>(includeInactive: true)!, WebViewTextNames.OPEN_OUTSIDE);
        notice.SetActive(false);

        // The app's own page where the web page would be, when it did not load or cannot be opened.
        var problem = Stretched(screen, "Problem", WebView.MARGIN_LEFT, WebView.MARGIN_BOTTOM, WebView.MARGIN_RIGHT, band);
        AddCard(problem, Theme.Surface);
        AddIcon(problem, "Icon", Icons.Globe, Theme.TextSecondary, new Vector2(0.5f, 0.5f), 120f, new Vector2(0f, 240f));
        GameObject Title(string inName, string inTextName)
        {
            var title = Placed(problem, inName, new Vector2(0.5f, 0.5f), new Vector2(900f, Theme.FONT_HEADING * 2.6f), new Vector2(0f, 100f));
            var label = AddLabel(title, "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleCenter, true);
            label.Wrap = true;
            CatalogueBuilder.Localize(label, inTextName);
            return title;
        }
        var offlineTitle = Title("OfflineTitle", WebViewTextNames.OFFLINE_TITLE);
        var unsupportedTitle = Title("UnsupportedTitle", WebViewTextNames.UNSUPPORTED_TITLE);
        var addressObject = Placed(problem, "Address", new Vector2(0.5f, 0.5f), new Vector2(900f, Theme.FONT_CAPTION * 2.6f), new Vector2(0f, -10f));
        var addressText = AddLabel(addressObject, "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleCenter);
        addressText.Wrap = true;
        addressText.Overflow = TextOverflow.Ellipsis;
        var retry = Placed(problem, "TryAgain", new Vector2(0.5f, 0.5f), new Vector2(420f, Theme.BUTTON_HEIGHT), new Vector2(0f, -150f));
        var retryButton = AddButton(retry, "", ButtonKind.Primary);
        CatalogueBuilder.Localize(retry.GetComponentInChildren<Text>(includeInactive: true)!, ScreenTextNames.RETRY);
        problem.SetActive(false);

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
        webView.problemPage = problem;
        webView.offlineTitle = offlineTitle;
        webView.unsupportedTitle = unsupportedTitle;
        webView.problemAddressText = addressText;
        webView.retryButton = retryButton;

        root.DontDestroyOnLoad();
        root.SetActive(true);
        return webView;
    }

    /// <summary>A strip of the top band from <paramref name="inLeft"/> to <paramref name="inRight"/> of the window's edges, centred in the band's height.</summary>
    static GameObject BandPart(GameObject inScreen, string inName, float inLeft, float inRight, float inBand, float inHeight)
    {
        var g = Row(inScreen, inName, (inBand - inHeight) / 2f, inHeight);
        g.RectTransform.OffsetMin = new Vector2(inLeft, g.RectTransform.OffsetMin.Y);
        g.RectTransform.OffsetMax = new Vector2(-inRight, g.RectTransform.OffsetMax.Y);
        return g;
    }
}
