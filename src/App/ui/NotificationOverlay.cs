using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The app-wide notification bar: bars appear one at a time near the top of the window as rounded
/// cards with the message's picture in a soft accent badge and the text beside it; a bar slides
/// down a little as it fades in, and a tap anywhere on it dismisses it.
/// </summary>
public static class NotificationOverlay
{
    public const int SORT_ORDER = 90;
    public const float BAR_HEIGHT = 176f;
    public const float SIDE_MARGIN = 36f;
    public const float TOP_MARGIN = Theme.SPACING;

    /// <summary>How far above its place a hidden bar sits.</summary>
    public const float HIDDEN_OFFSET = 56f;

    public static NotificationManager Build(World inWorld)
    {
        var root = CreateCanvas(inWorld, "Notifications", SORT_ORDER);
        var manager = root.AddComponent<NotificationManager>();

        var container = Row(root, "Container", TOP_MARGIN, BAR_HEIGHT, SIDE_MARGIN);
        MaxWidth.On(container, Theme.DIALOG_MAX_WIDTH, SIDE_MARGIN);
        var template = BuildBarTemplate(root);

        manager._container = container;
        manager._barMessageTemplate = template;

        root.DontDestroyOnLoad();
        root.SetActive(true);
        return manager;
    }

    /// <summary>The template of one bar, switched off, stretched over the container it will be copied under.</summary>
    static GameObject BuildBarTemplate(GameObject inRoot)
    {
        var bar = Stretched(inRoot, "BarMessage");
        bar.SetActive(false);
        var background = AddCard(bar);
        var button = bar.AddComponent<Button>();
        button.TargetGraphic = background;
        // A passing notice is not a stop of the keyboard's way through the screen.
        button.Navigable = false;

        float badgeSize = BAR_HEIGHT - 2f * Theme.SPACING * 1.5f;
        var badge = Placed(bar, "Badge", new Vector2(0f, 0.5f), new Vector2(badgeSize, badgeSize), new Vector2(Theme.SPACING * 1.5f, 0f));
        var badgeFill = AddFill(badge, Theme.AccentSoft);
        badgeFill.CornerRadius = badgeSize / 2f;
        var picture = AddIcon(badge, "Picture", Icons.Info, Theme.Accent, new Vector2(0.5f, 0.5f), badgeSize * 0.6f);

        float textLeft = Theme.SPACING * 1.5f + badgeSize + Theme.SPACING;
        var text = AddLabelChild(bar, "Message", "", Theme.FONT_BODY, Theme.TextPrimary, TextAlign.MiddleLeft, false, textLeft, Theme.SPACING, Theme.SPACING * 2f, Theme.SPACING);

        bar.AddComponent<CanvasGroup>();
        var animator = bar.AddComponent<Animator>();
        animator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_FADEIN).Alpha(1f).AnchoredPosition(Vector2.Zero));
        animator.AddState(new AnimationState(OrvUIConstants.ANIMATOR_FADEOUT).Alpha(0f).AnchoredPosition(new Vector2(0f, HIDDEN_OFFSET)));
        animator.DefaultState = OrvUIConstants.ANIMATOR_FADEOUT;
        ShowInitialState(animator);
        var fader = bar.AddComponent<ObjectAnimator>();

        var display = bar.AddComponent<NotificationMessageDisplay>();
        display._text = text;
        display._image = picture;
        display._button = button;
        display._uiAnimator = fader;
        return bar;
    }
}
