using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The app-wide loading layer: a full page in the background colour that covers and blocks the
/// screen, with a badge, the title and description in the middle and a rounded progress bar below.
/// The layer is off until a scene load starts; it fades in and out as a whole.
/// </summary>
public static class LoadingOverlay
{
    public const int SORT_ORDER = 200;
    public const float BAR_WIDTH = 720f;
    public const float BAR_HEIGHT = 24f;

    public static LoadingManager Build(World inWorld)
    {
        var root = CreateCanvas(inWorld, "Loading", SORT_ORDER);
        var manager = root.AddComponent<LoadingManager>();

        var layer = Stretched(root, "LoadingLayer");
        layer.SetActive(false);

        var panelObject = Stretched(layer, "LoadingPanel");
        AddFill(panelObject, Theme.Background, inCatchesHits: true);

        var content = Placed(panelObject, "Content", new Vector2(0.5f, 0.5f), new Vector2(BAR_WIDTH + 120f, 560f));
        var badge = Placed(content, "Badge", new Vector2(0.5f, 1f), new Vector2(168f, 168f));
        var badgeFill = AddCard(badge, Theme.Surface, 84f);
        badgeFill.RaycastTarget = false;
        badgeFill.ShadowColor = Theme.Shadow.WithAlpha(0.1f);
        AddIcon(badge, "Icon", Icons.Refresh, Theme.Accent, new Vector2(0.5f, 0.5f), 96f);

        var title = Row(content, "Title", 168f + Theme.SPACING * 2f, 84f);
        var titleText = AddLabel(title, "", Theme.FONT_TITLE, Theme.TextPrimary, TextAlign.MiddleCenter, true);
        var description = Row(content, "Description", 168f + Theme.SPACING * 2f + 84f + Theme.SPACING / 2f, 120f);
        var descriptionText = AddLabel(description, "", Theme.FONT_BODY, Theme.TextSecondary, TextAlign.UpperCenter);

        var track = Placed(content, "Track", new Vector2(0.5f, 0f), new Vector2(BAR_WIDTH, BAR_HEIGHT), new Vector2(0f, Theme.SPACING * 2f));
        var trackFill = AddFill(track, Theme.SurfaceMuted);
        trackFill.CornerRadius = BAR_HEIGHT / 2f;
        var fillObject = Stretched(track, "Fill");
        var fill = AddFill(fillObject, Theme.Accent);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.CornerRadius = BAR_HEIGHT / 2f;

        var infoSetter = content.AddComponent<LoadingManagerInfoSetter>();
        infoSetter._titleText = titleText;
        infoSetter._descriptionText = descriptionText;

        var panel = AddPanel<UIPanel>(panelObject, inOpacityOnly: true);

        manager._loadingCanvas = layer;
        manager._loadingProgress = fill;
        manager._panelAnimator = panel;
        manager._infoSetter = infoSetter;

        root.DontDestroyOnLoad();
        root.SetActive(true);
        return manager;
    }
}
