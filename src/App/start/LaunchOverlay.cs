/*
 * Assembles the launch screen's object tree in code and wires the two components that run it.
 * Build makes the canvas, the full-size panel and its centred content, then adds the fade animator
 * and the UIPanel that LaunchScreen closes when its delay ends. LaunchScreen then calls
 * SplashScreen, which passes the call on to the given UIRefreshControl.
 */
using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The launch screen: the app's name and tagline under a book in an accent disc, on the page colour,
/// covering everything for a moment at start; then it fades away and the launch refresh begins.
/// </summary>
public static class LaunchOverlay
{
    public const int SORT_ORDER = 150;

    public static LaunchScreen Build(World inWorld, UIRefreshControl inRefreshControl)
    {
        var root = CreateCanvas(inWorld, "Launch", SORT_ORDER);
        var layer = Stretched(root, "LaunchPanel");
        AddFill(layer, Theme.Background, inCatchesHits: true);

        var content = Placed(layer, "Content", new Vector2(0.5f, 0.5f), new Vector2(900f, 480f), new Vector2(0f, 40f));
        const float badge = 240f;
        var disc = Placed(content, "Badge", new Vector2(0.5f, 1f), new Vector2(badge, badge));
        // A radius of half the side, 120 of 240, turns the square card into a circle.
        var discFill = AddCard(disc, Theme.Accent, badge / 2f);
        discFill.RaycastTarget = false;
        AddIcon(disc, "Icon", CatalogueIcons.Book, Theme.OnAccent, new Vector2(0.5f, 0.5f), 136f);
        var title = AddLabel(Row(content, "Title", badge + Theme.SPACING * 2f, 100f), "", Theme.FONT_TITLE + 12f, Theme.TextPrimary, TextAlign.MiddleCenter, true);
        Localize(title, ScreenTextNames.APP_TITLE);
        // The 112 is the title row's height of 100 plus a gap of 12, so change it together with
        // that row.
        var tagline = AddLabel(Row(content, "Tagline", badge + Theme.SPACING * 2f + 112f, 72f), "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.MiddleCenter);
        Localize(tagline, ScreenTextNames.APP_TAGLINE);

        layer.AddComponent<CanvasGroup>();
        var animator = layer.AddComponent<Animator>();
        UIAnimations.AddOpacityFadeStates(animator, inStartShown: true);
        ShowInitialState(animator);
        layer.AddComponent<ObjectAnimator>();
        var panel = layer.AddComponent<UIPanel>();

        var splash = root.AddComponent<SplashScreen>();
        splash.uIRefreshControl = inRefreshControl;
        var launch = root.AddComponent<LaunchScreen>();
        launch._panel = panel;
        launch._splashScreen = splash;
        // Activation comes after the fields are assigned because Awake in both components checks
        // them.
        root.SetActive(true);
        return launch;
    }
}
