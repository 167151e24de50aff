using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Small builders the scene descriptions use to put the shared look (<see cref="Theme"/>) on screen:
/// canvases at the reference resolution, placed rectangles, cards, labels, buttons and panels.
/// Scenes are built switched off and switched on once wired, so every component is created with its
/// settings already in place.
/// </summary>
public static class UIBuilder
{
    /// <summary>A root canvas scaled from the reference resolution to the window.</summary>
    public static GameObject CreateCanvas(World inWorld, string inName, int inSortOrder)
    {
        Theme.ApplyTo(inWorld);
        var root = inWorld.CreateObject(inName);
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = inSortOrder;
        ScaleLikeTheApp(root.AddComponent<CanvasScaler>(), Theme.REFERENCE_RESOLUTION);
        return root;
    }

    /// <summary>
    /// The app's one canvas scale: the shorter side of the window takes the shorter side of
    /// <paramref name="inReference"/> as a phone does, up to <see cref="Theme.MAX_CANVAS_SCALE"/> pixels a
    /// unit; larger windows gain room instead of larger type, so type and touch targets keep a desktop
    /// size there and landscape and square windows gain room along their longer side.
    /// </summary>
    public static void ScaleLikeTheApp(CanvasScaler inScaler, Vector2 inReference)
    {
        inScaler.UIScaleMode = CanvasScaleMode.ScaleWithShorterSide;
        inScaler.ReferenceResolution = inReference;
        // A reference of more units across keeps the same size in pixels with fewer pixels a unit.
        inScaler.MaxScaleFactor = Theme.MAX_CANVAS_SCALE * Math.Min(Theme.REFERENCE_RESOLUTION.X, Theme.REFERENCE_RESOLUTION.Y) / Math.Min(inReference.X, inReference.Y);
    }

    /// <summary>An element stretched over its parent, inset by the given margins.</summary>
    public static GameObject Stretched(GameObject inParent, string inName, float inLeft = 0, float inBottom = 0, float inRight = 0, float inTop = 0)
    {
        var g = inParent.World.CreateObject(inName, inParent);
        g.RectTransform.Stretch(inLeft, inBottom, inRight, inTop);
        return g;
    }

    /// <summary>An element of a fixed size, anchored and pivoted at <paramref name="inAnchor"/> of its parent.</summary>
    public static GameObject Placed(GameObject inParent, string inName, Vector2 inAnchor, Vector2 inSize, Vector2 inOffset = default)
    {
        var g = inParent.World.CreateObject(inName, inParent);
        var rt = g.RectTransform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = inAnchor;
        rt.SizeDelta = inSize;
        rt.AnchoredPosition = inOffset;
        return g;
    }

    /// <summary>A band across the parent's width, <paramref name="inHeight"/> high, its top <paramref name="inTop"/> below the parent's top.</summary>
    public static GameObject Row(GameObject inParent, string inName, float inTop, float inHeight, float inSideMargin = 0)
    {
        var g = inParent.World.CreateObject(inName, inParent);
        var rt = g.RectTransform;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeDelta = new Vector2(-2f * inSideMargin, inHeight);
        rt.AnchoredPosition = new Vector2(0f, -inTop);
        return g;
    }

    /// <summary>The bar across the top of a screen: a surface band of <see cref="Theme.TOP_BAR_HEIGHT"/> that catches hits.</summary>
    public static GameObject TopBar(GameObject inScreen)
    {
        var bar = Row(inScreen, "TopBar", 0f, Theme.TOP_BAR_HEIGHT);
        AddCard(bar, Theme.Surface, 0f).RaycastTarget = true;
        return bar;
    }

    /// <summary>A round button with a code-drawn icon as its first child, its pivot at its anchor (or its centre).</summary>
    public static Button RoundButton(GameObject inParent, string inName, Vector2 inAnchor, Vector2 inOffset, float inSize, Sprite inIcon, Color inFill, Color inInk, bool inCentredPivot = false)
    {
        var g = Placed(inParent, inName, inAnchor, new Vector2(inSize, inSize), inOffset);
        if (inCentredPivot) g.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var fill = AddFill(g, inFill, inCatchesHits: true);
        fill.CornerRadius = inSize / 2f;
        var button = g.AddComponent<Button>();
        button.TargetGraphic = fill;
        AddIcon(g, "Icon", inIcon, inInk, new Vector2(0.5f, 0.5f), inSize * 0.5f);
        return button;
    }

    /// <summary>A tooltip on an icon-only control: the named text in the current language, after a short rest of the mouse.</summary>
    public static Tooltip AddTooltip(Component inControl, string inTextName)
    {
        var text = LocalizedTexts.Get(inTextName);
        return AddTooltip(inControl, text.GetLocalizedString);
    }

    /// <summary>A tooltip whose text is read when it shows (a control whose meaning changes with its state).</summary>
    public static Tooltip AddTooltip(Component inControl, Func<string> inText)
    {
        var tip = inControl.GameObject.GetComponent<Tooltip>() ?? inControl.GameObject.AddComponent<Tooltip>();
        tip.TextSource = inText;
        return tip;
    }

    /// <summary>A scroll bar along the right edge of a scroll view (and along its bottom when it scrolls sideways too).</summary>
    public static void AddScrollBars(ScrollRect inScroll)
    {
        if (inScroll.Vertical) ScrollBar.AddTo(inScroll, Axis.Vertical, Theme.SCROLL_BAR_WIDTH);
        if (inScroll.Horizontal) ScrollBar.AddTo(inScroll, Axis.Horizontal, Theme.SCROLL_BAR_WIDTH);
    }

    /// <summary>
    /// The dimmed page behind a dialog, on the element, as a button that dismisses it: it keeps its shade
    /// when pressed or hovered, and the keyboard's focus passes over it.
    /// </summary>
    public static Button AddScrimButton(GameObject inTarget)
    {
        var scrim = AddFill(inTarget, Theme.Scrim, inCatchesHits: true);
        var button = inTarget.AddComponent<Button>();
        button.TargetGraphic = scrim;
        button.Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        button.Navigable = false;
        return button;
    }

    /// <summary>A plain coloured rectangle that lets pointer hits through unless asked otherwise.</summary>
    public static Image AddFill(GameObject inTarget, Color inColor, bool inCatchesHits = false)
    {
        var image = inTarget.AddComponent<Image>();
        image.Color = inColor;
        image.RaycastTarget = inCatchesHits;
        return image;
    }

    /// <summary>A rounded card with the soft shadow, on the element.</summary>
    public static Image AddCard(GameObject inTarget, Color? inColor = null, float inRadius = Theme.CARD_CORNER_RADIUS)
    {
        var image = inTarget.AddComponent<Image>();
        image.Color = inColor ?? Theme.Surface;
        image.CornerRadius = inRadius;
        CastShadow(image);
        return image;
    }

    /// <summary>Gives the image the soft shadow of cards and raised buttons.</summary>
    public static void CastShadow(Image inImage)
    {
        inImage.ShadowSoftness = Theme.SHADOW_SOFTNESS;
        inImage.ShadowOffset = Theme.SHADOW_OFFSET;
        inImage.ShadowColor = Theme.Shadow;
    }

    /// <summary>A label filling its element.</summary>
    public static Text AddLabel(GameObject inTarget, string inText, float inSize, Color inColor, TextAlign inAlign = TextAlign.MiddleLeft, bool inBold = false)
    {
        var text = inTarget.AddComponent<Text>();
        text.Content = inText;
        text.FontSize = inSize;
        text.Color = inColor;
        text.Alignment = inAlign;
        text.Bold = inBold;
        text.Wrap = true;
        text.Overflow = TextOverflow.Ellipsis;
        return text;
    }

    /// <summary>A label on a new child stretched over <paramref name="inParent"/> with the insets.</summary>
    public static Text AddLabelChild(GameObject inParent, string inName, string inText, float inSize, Color inColor, TextAlign inAlign, bool inBold = false, float inLeft = 0, float inBottom = 0, float inRight = 0, float inTop = 0)
    {
        var g = Stretched(inParent, inName, inLeft, inBottom, inRight, inTop);
        return AddLabel(g, inText, inSize, inColor, inAlign, inBold);
    }

    /// <summary>An image of an icon, tinted, on a new child of the given size.</summary>
    public static Image AddIcon(GameObject inParent, string inName, Sprite inSprite, Color inTint, Vector2 inAnchor, float inSize, Vector2 inOffset = default)
    {
        var g = Placed(inParent, inName, inAnchor, new Vector2(inSize, inSize), inOffset);
        var image = g.AddComponent<Image>();
        image.Sprite = inSprite;
        image.Color = inTint;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>How a button looks: filled with the accent, quiet, or a warning.</summary>
    public enum ButtonKind { Primary, Secondary, Warning }

    /// <summary>A rounded button on the element with a centred label (and an icon before it, if given).</summary>
    public static Button AddButton(GameObject inTarget, string inLabel, ButtonKind inKind, Sprite? inIcon = null)
    {
        var (fill, ink) = inKind switch
        {
            ButtonKind.Primary => (Theme.Accent, Theme.OnAccent),
            ButtonKind.Warning => (Theme.Warning, Theme.OnAccent),
            _ => (Theme.SurfaceMuted, Theme.TextPrimary),
        };
        var background = inTarget.AddComponent<Image>();
        background.Color = fill;
        background.CornerRadius = Math.Min(Theme.BUTTON_CORNER_RADIUS, inTarget.RectTransform.SizeDelta.Y / 2f);
        background.RaycastTarget = true;
        var button = inTarget.AddComponent<Button>();
        button.TargetGraphic = background;
        if (inIcon != null)
        {
            const float iconSize = 56f;
            var icon = AddIcon(inTarget, "Icon", inIcon, ink, new Vector2(0.5f, 0.5f), iconSize);
            float inset = Theme.SPACING + iconSize;
            var label = AddLabelChild(inTarget, "Label", inLabel, Theme.FONT_BODY, ink, TextAlign.MiddleCenter, true, inset, 0, inset, 0);
            var layout = inTarget.AddComponent<IconLabelLayout>();
            layout.Icon = icon.RectTransform;
            layout.Label = label;
        }
        else
        {
            AddLabelChild(inTarget, "Label", inLabel, Theme.FONT_BODY, ink, TextAlign.MiddleCenter, true, Theme.SPACING, 0, Theme.SPACING, 0);
        }
        return button;
    }

    /// <summary>
    /// Makes the element a panel: an input group, fade states (starting hidden), the fade driver and
    /// the panel itself, added in that order so each finds the one before it.
    /// </summary>
    public static T AddPanel<T>(GameObject inTarget, string? inScaledChild = null, bool inOpacityOnly = false) where T : UIPanel, new()
    {
        inTarget.AddComponent<CanvasGroup>();
        var animator = inTarget.AddComponent<Animator>();
        if (inOpacityOnly) UIAnimations.AddOpacityFadeStates(animator);
        else UIAnimations.AddFadeStates(animator, inScaledChild);
        ShowInitialState(animator);
        inTarget.AddComponent<ObjectAnimator>();
        return inTarget.AddComponent<T>();
    }

    /// <summary>
    /// Gives a full-screen panel its opaque backdrop in <paramref name="inColor"/>: a first child that
    /// shows fully whenever the panel shows at all (see <see cref="SolidBackdrop"/>). Call after
    /// <see cref="AddPanel{T}"/>, which gives the panel its input group.
    /// </summary>
    public static GameObject AddSolidBackdrop(GameObject inPanel, Color inColor)
    {
        var backdrop = Stretched(inPanel, "Backdrop");
        backdrop.SetAsFirstSibling();
        AddFill(backdrop, inColor, inCatchesHits: true);
        var solid = backdrop.AddComponent<SolidBackdrop>();
        solid._panelGroup = inPanel.GetComponent<CanvasGroup>();
        return backdrop;
    }

    /// <summary>Gives an element the fade states and the fade driver, starting hidden (or shown).</summary>
    public static ObjectAnimator AddFade(GameObject inTarget, string? inScaledChild = null, float inHiddenScale = UIAnimations.HIDDEN_CARD_SCALE, bool inStartShown = false)
    {
        if (inTarget.GetComponent<CanvasGroup>() == null) inTarget.AddComponent<CanvasGroup>();
        var animator = inTarget.AddComponent<Animator>();
        UIAnimations.AddFadeStates(animator, inScaledChild, inHiddenScale, inStartShown);
        ShowInitialState(animator);
        return inTarget.AddComponent<ObjectAnimator>();
    }

    /// <summary>Puts the element in its first state now, so the first fade starts from how it looks.</summary>
    public static void ShowInitialState(Animator inAnimator)
    {
        if (inAnimator.DefaultState != null) inAnimator.Play(inAnimator.DefaultState);
    }
}
