using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>Small builders the catalogue screens share: localized labels, list layouts, notices and round buttons.</summary>
public static class CatalogueBuilder
{
    /// <summary>Shows the named localized text on the label, following the language.</summary>
    public static LocalizedTextDisplay Localize(Text inText, string inTextName)
    {
        var display = inText.GameObject.AddComponent<LocalizedTextDisplay>();
        display._localizedText = LocalizedTexts.Get(inTextName);
        return display;
    }

    /// <summary>A column that lays its children out top to bottom at their preferred heights and grows to fit them.</summary>
    public static VerticalLayoutGroup Column(GameObject inTarget, float inSpacing, RectOffset inPadding, bool inFit = true)
    {
        var layout = inTarget.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = inSpacing;
        layout.Padding = inPadding;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        if (inFit) inTarget.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return layout;
    }

    /// <summary>
    /// A list that puts its children side by side in columns of at least
    /// <see cref="Theme.LIST_COLUMN_MIN_WIDTH"/> where the width allows (one column in portrait), and
    /// grows to fit them. Children marked with <see cref="WholeRow"/> take a row of their own. It is a
    /// recycling list: its rows of a kind are placed from their kind's height, and their looks are lent
    /// near the view (see <see cref="RecyclingList"/>).
    /// </summary>
    public static RecyclingList Rows(GameObject inTarget, float inSpacing, RectOffset inPadding)
    {
        var list = inTarget.AddComponent<RecyclingList>();
        list.MinColumnWidth = Theme.LIST_COLUMN_MIN_WIDTH;
        list.MaxColumns = Theme.LIST_MAX_COLUMNS;
        list.ColumnSpacing = inSpacing;
        list.RowSpacing = inSpacing;
        list.Padding = inPadding;
        inTarget.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return list;
    }

    /// <summary>
    /// The contents of a bar across the top of a list: an element over the bar, no wider than the list
    /// under it (<see cref="Theme.LIST_MAX_WIDTH"/>) and centred like it, so the bar's title and buttons
    /// line up with the cards below.
    /// </summary>
    public static GameObject BarContents(GameObject inBar)
    {
        var g = Stretched(inBar, "Contents");
        MaxWidth.On(g, Theme.LIST_MAX_WIDTH);
        return g;
    }

    /// <summary>Makes the element of a list take a row of its own across all columns.</summary>
    public static GameObject WholeRow(GameObject inTarget)
    {
        var element = inTarget.GetComponent<LayoutElement>() ?? inTarget.AddComponent<LayoutElement>();
        element.WholeRow = true;
        return inTarget;
    }

    /// <summary>
    /// A notice of one line in a list, across all its columns: an icon in a soft disc and the localized
    /// text beside it, centred on the card's height. Returns the card's element.
    /// </summary>
    public static GameObject InlineNotice(GameObject inList, string inName, Sprite inIcon, Color inCardColor, Color inInk, Color inTextColor, string inTextName)
    {
        var (card, heading, body) = Notice(inList, inName, Theme.INLINE_NOTICE_HEIGHT, inIcon, inCardColor, inInk);
        heading.GameObject.SetActive(false);
        body.RectTransform.Stretch(Theme.SPACING * 2.5f + Theme.NOTICE_BADGE, Theme.SPACING * 1.5f, Theme.SPACING * 1.5f, Theme.SPACING * 1.5f);
        body.Alignment = TextAlign.MiddleLeft;
        body.Color = inTextColor;
        Localize(body, inTextName);
        card.GameObject.SetActive(false);
        return WholeRow(card.GameObject);
    }

    /// <summary>Gives an element in a column its height.</summary>
    public static void Height(GameObject inTarget, float inHeight)
    {
        var element = inTarget.GetComponent<LayoutElement>() ?? inTarget.AddComponent<LayoutElement>();
        element.PreferredHeight = inHeight;
        element.MinHeight = inHeight;
    }

    /// <summary>An element in a column: stretched across it, of the given height.</summary>
    public static GameObject Item(GameObject inColumn, string inName, float inHeight)
    {
        var g = inColumn.World.CreateObject(inName, inColumn);
        var rt = g.RectTransform;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(Theme.REFERENCE_RESOLUTION.X - 4f * Theme.SPACING, inHeight);
        // An item of no height takes the height of its own layout.
        if (inHeight > 0f) Height(g, inHeight);
        return g;
    }

    const float NOTICE_HEADING_HEIGHT = 72f;

    /// <summary>
    /// A notice card in a column: an icon in a soft disc, a heading and a body text. Returns the card's
    /// background, the heading and the body.
    /// </summary>
    public static (Image card, Text heading, Text body) Notice(GameObject inColumn, string inName, float inHeight, Sprite inIcon, Color inCardColor, Color inInk)
    {
        var g = Item(inColumn, inName, inHeight);
        var card = AddCard(g, inCardColor);
        card.RaycastTarget = false;
        const float badge = Theme.NOTICE_BADGE;
        var disc = Placed(g, "Badge", new Vector2(0f, 1f), new Vector2(badge, badge), new Vector2(Theme.SPACING * 1.5f, -Theme.SPACING * 1.5f));
        var discFill = AddFill(disc, inInk.WithAlpha(0.12f));
        discFill.CornerRadius = badge / 2f;
        AddIcon(disc, "Icon", inIcon, inInk, new Vector2(0.5f, 0.5f), 64f);
        float left = Theme.SPACING * 2.5f + badge;
        var heading = AddLabel(Band(g, "Heading", Theme.SPACING * 1.5f, NOTICE_HEADING_HEIGHT, left, Theme.SPACING * 1.5f), "", Theme.FONT_HEADING, Theme.TextPrimary, TextAlign.MiddleLeft, true);
        // The body fills the card under the heading.
        var body = AddLabelChild(g, "Body", "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.UpperLeft, false, left, Theme.SPACING, Theme.SPACING * 1.5f, Theme.SPACING * 2f + NOTICE_HEADING_HEIGHT);
        return (card, heading, body);
    }

    /// <summary>
    /// A stack of rows across the parent, inset at the sides, its top <paramref name="inTop"/> below the
    /// parent's top: a column layout places the rows (made with <see cref="Item"/>) one under the other
    /// at their heights with <paramref name="inSpacing"/> between them, and the stack grows to fit them.
    /// </summary>
    public static GameObject Stack(GameObject inParent, string inName, float inTop, float inLeft, float inRight, float inSpacing)
    {
        var g = Band(inParent, inName, inTop, 0f, inLeft, inRight);
        Column(g, inSpacing, new RectOffset(0f, 0f, 0f, 0f));
        return g;
    }

    /// <summary>A <see cref="Stack"/> centred on the parent's height instead of hanging from its top.</summary>
    public static GameObject CentredStack(GameObject inParent, string inName, float inLeft, float inRight, float inSpacing)
    {
        var g = Stack(inParent, inName, 0f, inLeft, inRight, inSpacing);
        var rt = g.RectTransform;
        rt.AnchorMin = new Vector2(0f, 0.5f);
        rt.AnchorMax = new Vector2(1f, 0.5f);
        rt.Pivot = new Vector2(0f, 0.5f);
        rt.AnchoredPosition = new Vector2(inLeft, 0f);
        return g;
    }

    /// <summary>A band across the parent, <paramref name="inHeight"/> high, its top <paramref name="inTop"/> below the parent's top, inset at the sides.</summary>
    public static GameObject Band(GameObject inParent, string inName, float inTop, float inHeight, float inLeft, float inRight)
    {
        var g = inParent.World.CreateObject(inName, inParent);
        var rt = g.RectTransform;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(-(inLeft + inRight), inHeight);
        rt.AnchoredPosition = new Vector2(inLeft, -inTop);
        return g;
    }

    /// <summary>A button of a fixed size with a localized label and an icon.</summary>
    public static Button LabelledButton(GameObject inParent, string inName, Vector2 inAnchor, Vector2 inSize, Vector2 inOffset, string inTextName, ButtonKind inKind, Sprite inIcon)
    {
        var g = Placed(inParent, inName, inAnchor, inSize, inOffset);
        var button = AddButton(g, "", inKind, inIcon);
        var label = g.GetComponentInChildren<Text>(includeInactive: true)!;
        label.Wrap = false;
        // The icon sits beside the label, so the label may use the whole width but the margins.
        label.RectTransform.Stretch(Theme.SPACING, 0f, Theme.SPACING + Icons.SIZE * 0.6f, 0f);
        Localize(label, inTextName);
        return button;
    }
}
