using System.Numerics;
using Engine;
using static App.CatalogueBuilder;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The about panel, opened from the kit list's info button: over a dimmed screen, a card with the
/// app's mark, name and tagline, a line on what it holds, the app's and the engine's versions, the
/// maker's pages (web site, social page and store page, opened in the web view; on phones and tablets
/// also the maker's other apps in the platform's store), and a close button. Tapping the dimmed area
/// closes it too. The card lies below the top bar at every window shape.
/// </summary>
public static class AboutPanel
{
    public const float CARD_WIDTH = 880f;
    public const float CARD_HEIGHT = 860f + Theme.BUTTON_HEIGHT + Theme.SPACING;
    const float MARK_SIZE = 144f;

    public static UIPanel Build(GameObject inParent)
    {
        var panelObject = Stretched(inParent, "AboutPanel");
        var scrimButton = AddScrimButton(panelObject);

        // The card stays below the top bar: it is centred in the room under it and made smaller when a
        // short window leaves less room than the card's height. The holder takes that scale; the card
        // inside it takes the fade's.
        var room = Stretched(panelObject, "Room", 0f, 0f, 0f, Theme.TOP_BAR_HEIGHT);
        var holder = Placed(room, "Fit", new Vector2(0.5f, 0.5f), new Vector2(CARD_WIDTH, CARD_HEIGHT));
        var fit = holder.AddComponent<FitToRoom>();
        fit._size = new Vector2(CARD_WIDTH, CARD_HEIGHT);
        fit._margin = Theme.SPACING;
        var card = Stretched(holder, "Card");
        AddCard(card).RaycastTarget = true;

        var mark = Placed(card, "Mark", new Vector2(0.5f, 1f), new Vector2(MARK_SIZE, MARK_SIZE), new Vector2(0f, -Theme.SPACING * 2.5f));
        var disc = AddFill(mark, Theme.AccentSoft);
        disc.CornerRadius = MARK_SIZE / 2f;
        AddIcon(mark, "Icon", Icons.Info, Theme.Accent, new Vector2(0.5f, 0.5f), MARK_SIZE * 0.55f);

        float top = Theme.SPACING * 3.5f + MARK_SIZE;
        var title = TextRow(card, "Title", top, 84f, Theme.FONT_TITLE, Theme.TextPrimary, true);
        Localize(title, ScreenTextNames.APP_TITLE);
        top += 84f;
        var tagline = TextRow(card, "Tagline", top, 64f, Theme.FONT_BODY, Theme.Accent, false);
        Localize(tagline, ScreenTextNames.APP_TAGLINE);
        top += 64f + Theme.SPACING;
        var body = TextRow(card, "Body", top, 150f, Theme.FONT_BODY, Theme.TextSecondary, false);
        body.Wrap = true;
        Localize(body, ScreenTextNames.ABOUT_BODY);
        top += 150f + Theme.SPACING;

        // "Version  v1.0.0 · u1.0.0/0": the label follows the language, the figures do not.
        var versions = Row(card, "Versions", top, 56f, Theme.SPACING * 3f);
        var label = AddLabelChild(versions, "Label", "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleLeft, true, 0f, 0f, 0f, 0f);
        Localize(label, ScreenTextNames.ABOUT_VERSION);
        var appVersion = AddLabelChild(versions, "App", "", Theme.FONT_CAPTION, Theme.TextPrimary, TextAlign.MiddleRight, false, 0f, 0f, 260f, 0f);
        var engineVersion = AddLabelChild(versions, "Engine", "", Theme.FONT_CAPTION, Theme.TextSecondary, TextAlign.MiddleRight, false, 0f, 0f, 0f, 0f);
        var display = versions.AddComponent<AppVersionDisplay>();
        display._appVersionText = appVersion;
        display._engineVersionText = engineVersion;

        BuildMakerButtons(card, Theme.SPACING * 3.5f + Theme.BUTTON_HEIGHT);

        var close = Placed(card, "Close", new Vector2(0.5f, 0f), new Vector2(CARD_WIDTH - Theme.SPACING * 6f, Theme.BUTTON_HEIGHT), new Vector2(0f, Theme.SPACING * 2.5f));
        var closeButton = AddButton(close, "", ButtonKind.Primary, Icons.Check);
        Localize(close.GetComponentInChildren<Text>(includeInactive: true)!, ScreenTextNames.ABOUT_CLOSE);

        var panel = AddPanel<UIPanel>(panelObject, "Room/Fit/Card");
        closeButton.OnClick.AddListener(panel.Close);
        scrimButton.OnClick.AddListener(panel.Close);
        return panel;
    }

    /// <summary>The row of the maker's pages, <paramref name="inBottom"/> above the card's lower edge.</summary>
    static void BuildMakerButtons(GameObject inCard, float inBottom)
    {
        var buttons = new List<(string Name, string Text, Action<WebView>? Open)>
        {
            ("Website", WebViewTextNames.WEBSITE, w => w.Website()),
            ("Facebook", WebViewTextNames.FACEBOOK, w => w.Facebook()),
            ("Store", WebViewTextNames.STORE, w => w.AppLink()),
        };
        // The developer's page opens in the platform's store, so it is offered only where there is one.
        string platform = inCard.World.Services.Application.Platform;
        if (platform is "iOS" or "Android") buttons.Add(("MoreApps", WebViewTextNames.MORE_APPS, null));
        float width = CARD_WIDTH - Theme.SPACING * 6f;
        float each = (width - Theme.SPACING * (buttons.Count - 1)) / buttons.Count;
        for (int i = 0; i < buttons.Count; i++)
        {
            var (name, text, open) = buttons[i];
            var place = Placed(inCard, name, new Vector2(0f, 0f), new Vector2(each, Theme.BUTTON_HEIGHT), new Vector2(Theme.SPACING * 3f + i * (each + Theme.SPACING), inBottom));
            var button = AddButton(place, "", ButtonKind.Secondary);
            Localize(place.GetComponentInChildren<Text>(includeInactive: true)!, text);
            if (open != null) button.OnClick.AddListener(() => { if (WebView.instance is WebView view) open(view); });
            else place.AddComponent<URLButton>();
        }
    }

    static Text TextRow(GameObject inCard, string inName, float inTop, float inHeight, float inSize, Color inColor, bool inBold)
    {
        var row = Row(inCard, inName, inTop, inHeight, Theme.SPACING * 3f);
        var text = AddLabel(row, "", inSize, inColor, TextAlign.MiddleCenter, inBold);
        text.Wrap = false;
        text.Overflow = TextOverflow.Ellipsis;
        return text;
    }
}
