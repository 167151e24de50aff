/*
 * Builds a sample scene in code: Load registers Build under the scene's name and then loads it,
 * and Build makes a scaled canvas and hands it to one helper for each section. The helpers share
 * no fields; each hangs its objects under the canvas it is given, at fixed positions in reference
 * units. Behaviour comes from the components they wire together, such as a scroll view with its
 * content or a slider with its handle, so the objects a component refers to are created before
 * they are assigned to it.
 */
using System.Numerics;
using App;
using Engine;

namespace Desktop.Showcase;

/// <summary>
/// What the host itself can draw, apart from the app's screens (opened with --showcase): a sample of
/// every kind of drawing the renderer does (pictures, English and Chinese text, a card with a shadow,
/// a scroll view, a slider, a line), laid out at the app's reference resolution and scaled to the
/// window. The window tests draw it to check the renderer and the frame rate with a full scene.
/// </summary>
public static class ShowcaseScene
{
    public const string NAME = "Showcase";

    public static void Load(World world)
    {
        // LoadScene gets only the name, so the builder has to be registered under it first.
        world.Scenes.Register(NAME, Build);
        world.Scenes.LoadScene(NAME);
    }

    public static void Build(World world)
    {
        var canvasObject = world.CreateObject("Canvas");
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = Theme.REFERENCE_RESOLUTION;
        // Must sit on the same object as the scaler, which it looks up in each LateUpdate to
        // choose between matching height and matching width. Without it the scaler's match would
        // not follow the window's shape.
        canvasObject.AddComponent<FitWholeReference>();

        var background = Ui.Child(world, canvasObject, "Background");
        background.RectTransform.Stretch();
        Ui.Fill(background, Theme.Background);

        BuildHeader(world, canvasObject);
        BuildCard(world, canvasObject);
        BuildList(world, canvasObject);
        BuildControls(world, canvasObject);
        BuildSlider(world, canvasObject);
        BuildLine(world, canvasObject);

        var footer = Ui.Band(world, canvasObject, "Footer", 1856, 44, 48);
        Ui.Label(footer, "Drag the list or the slider · Ctrl+drag pinches · Esc is back", 28, Theme.TextSecondary, TextAlign.MiddleCenter);
    }

    static void BuildHeader(World world, GameObject canvas)
    {
        var header = Ui.Band(world, canvas, "Header", 0, 240, 0);
        Ui.Fill(header, Theme.Accent);
        Ui.Label(Ui.Place(world, header, "Title", 56, 46, 960, 84), "Kit Companion", 68, Theme.Surface, bold: true);
        Ui.Label(Ui.Place(world, header, "Subtitle", 56, 140, 960, 60), "活动套件的好帮手 · What the window draws", 40, Theme.Surface.WithAlpha(0.92f));
    }

    static void BuildCard(World world, GameObject canvas)
    {
        var card = Ui.Band(world, canvas, "Kit card", 292, 360, 48);
        Ui.Fill(card, Theme.Surface, radius: 32, shadow: 20);
        // The picture fills the card's height of 360 with equal insets: 32 + 296 + 32. The texts
        // start at 364, which leaves a gap of 36 beside it.
        var picture = Ui.Place(world, card, "Picture", 32, 32, 296, 296);
        // Generated at the size it is placed at, so one pixel covers one reference unit.
        picture.AddComponent<Image>().Sprite = Sprite.Create(Pictures.Landscape(296, 296));
        Ui.Label(Ui.Place(world, card, "Name", 364, 40, 600, 60), "Robot Arm · 机械臂", 46, Theme.TextPrimary, bold: true, overflow: TextOverflow.Ellipsis);
        Ui.Label(Ui.Place(world, card, "Description", 364, 118, 600, 210),
            "Build an arm with five joints and make it move. 用五个关节搭建一只会动的机械臂，附中英文说明书和活动单。",
            34, Theme.TextSecondary, overflow: TextOverflow.Ellipsis);
    }

    static void BuildList(World world, GameObject canvas)
    {
        Ui.Label(Ui.Band(world, canvas, "List heading", 700, 56, 56), "Documents · 文档", 40, Theme.TextPrimary, bold: true);

        var view = Ui.Band(world, canvas, "Scroll view", 768, 430, 48);
        Ui.Fill(view, Theme.AccentSoft, radius: 28);
        // Clips the rows to the view, since the content is much taller than the 430 units shown.
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        var content = Ui.Child(world, view, "Content");
        var cr = content.RectTransform;
        // Anchored across the view's top edge with the pivot on that edge, so the content takes
        // the view's width and grows downwards as its height is fitted.
        cr.AnchorMin = new Vector2(0, 1);
        cr.AnchorMax = new Vector2(1, 1);
        cr.Pivot = new Vector2(0.5f, 1);
        cr.SizeDelta = new Vector2(0, 0);
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.Padding = RectOffset.All(20);
        layout.Spacing = 16;
        // The group sizes the rows from their preferred heights and does not stretch them. Twelve
        // rows give 12 x 124 + 11 x 16 + 2 x 20 = 1704 units, and the fitter below makes the
        // content that tall, so there is something to scroll.
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = cr;
        scroll.Viewport = view.RectTransform;

        // Made once and shared by the rows, so they all draw from one image.
        var icon = Sprite.Create(Pictures.Document(100, Theme.Accent));
        string[] ages = ["3–5", "6–8", "9–12"];
        for (int i = 1; i <= 12; i++)
        {
            var row = Ui.Child(world, content, $"Document {i}");
            row.AddComponent<LayoutElement>().PreferredHeight = 124;
            Ui.Fill(row, Theme.Surface, radius: 20);
            // 12 + 100 + 12 fills the row's height of 124; change these together with
            // PreferredHeight.
            Ui.Place(world, row, "Icon", 16, 12, 100, 100).AddComponent<Image>().Sprite = icon;
            Ui.Label(Ui.Place(world, row, "Name", 136, 18, 800, 52), $"Activity sheet {i} · 活动单 {i}", 36, Theme.TextPrimary, overflow: TextOverflow.Ellipsis);
            // i starts at 1, hence the subtraction: row 4 wraps round to the first age range.
            var age = ages[(i - 1) % ages.Length];
            Ui.Label(Ui.Place(world, row, "Details", 136, 70, 800, 40), $"Ages {age} · {age} 岁 · {8 + i} pages", 28, Theme.TextSecondary);
        }
    }

    static void BuildSlider(World world, GameObject canvas)
    {
        // Left empty here; Show writes the text once the slider has its value.
        var label = Ui.Label(Ui.Band(world, canvas, "Slider label", 1370, 56, 56), "", 40, Theme.TextPrimary, bold: true);

        var sliderObject = Ui.Band(world, canvas, "Slider", 1432, 88, 72);
        Ui.Fill(sliderObject, Color.Clear); // catches presses along the whole slider
        var track = Ui.Child(world, sliderObject, "Track");
        // Anchored to the middle line, so the track is a bar 16 units high running the slider's
        // full width.
        track.RectTransform.AnchorMin = new Vector2(0, 0.5f);
        track.RectTransform.AnchorMax = new Vector2(1, 0.5f);
        track.RectTransform.SizeDelta = new Vector2(0, 16);
        Ui.Fill(track, Theme.SurfaceMuted, radius: 8);
        var fill = Ui.Child(world, track, "Fill");
        fill.RectTransform.Stretch();
        Ui.Fill(fill, Theme.Accent, radius: 8);

        var handleArea = Ui.Child(world, sliderObject, "Handle area");
        handleArea.RectTransform.Stretch();
        var handle = Ui.Child(world, handleArea, "Handle");
        // The height is relative to the slider's 88: 88 + (64 - 88) = 64, which with a radius of
        // 32 makes a circle. If the band's height changes, the 88 here must follow.
        handle.RectTransform.SizeDelta = new Vector2(64, 64 - 88); // the slider stretches the knob over its height
        Ui.Fill(handle, Theme.Surface, radius: 32, shadow: 8);
        var dot = Ui.Child(world, handle, "Dot");
        dot.RectTransform.SizeDelta = new Vector2(28, 28);
        Ui.Fill(dot, Theme.Accent, radius: 14);

        var slider = sliderObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = 50;
        slider.MaxValue = 200;
        slider.WholeNumbers = true;
        slider.Value = 100;
        void Show(float v) => label.Content = $"Zoom · 缩放  {v:0}%";
        // The listener is added after Value is set, so it has not heard of the 100; the direct
        // call below writes the first caption.
        slider.OnValueChanged.AddListener(Show);
        Show(slider.Value);
    }

    static void BuildControls(World world, GameObject canvas)
    {
        // A drop-down list (the language picker's look) and an input field side by side.
        var dropdownObject = Ui.Place(world, canvas, "Language", 48, 1236, 400, 100);
        Ui.Fill(dropdownObject, Theme.Surface, radius: 24, shadow: 10);
        var caption = Ui.Label(Ui.Child(world, dropdownObject, "Caption"), "", 38, Theme.TextPrimary, TextAlign.MiddleLeft, overflow: TextOverflow.Ellipsis);
        // The wider right inset keeps long captions clear of the arrow, which is placed 52 units
        // in from the right edge.
        caption.RectTransform.Stretch(left: 32, right: 96);
        var arrowObject = Ui.Child(world, dropdownObject, "Arrow");
        var ar = arrowObject.RectTransform;
        ar.AnchorMin = ar.AnchorMax = new Vector2(1, 0.5f);
        ar.AnchoredPosition = new Vector2(-52, 0);
        ar.SizeDelta = new Vector2(32, 20);
        var arrow = arrowObject.AddComponent<UILineRenderer>();
        // y points up, so the middle point at -7 makes the chevron point down.
        arrow.Points = [new(-14, 7), new(0, -7), new(14, 7)];
        arrow.Thickness = 6;
        arrow.Color = Theme.Accent;
        var dropdown = dropdownObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.ItemHeight = 100;
        dropdown.ItemFontSize = 38;
        dropdown.SelectedItemColor = Theme.AccentSoft;
        dropdown.ItemTextColor = Theme.TextPrimary;
        dropdown.ListCornerRadius = 24;
        dropdown.AddOptions(["English", "中文"]);

        var fieldObject = Ui.Place(world, canvas, "Search", 480, 1236, 552, 100);
        Ui.Fill(fieldObject, Theme.SurfaceMuted, radius: 24);
        var inner = Ui.Child(world, fieldObject, "Inner");
        // The inset of 3 lets the muted fill behind show as a thin border, and the inner radius is
        // smaller by the same 3 (24 - 3 = 21) so the corners run parallel.
        inner.RectTransform.Stretch(3, 3, 3, 3);
        // Not a raycast target, so presses go to the field behind it.
        Ui.Fill(inner, Theme.Surface, radius: 21).RaycastTarget = false;
        var placeholder = Ui.Label(Ui.Child(world, fieldObject, "Placeholder"), "Search kits · 搜索套件", 36, Theme.TextSecondary.WithAlpha(0.75f), TextAlign.MiddleLeft, overflow: TextOverflow.Ellipsis);
        // Has the same insets as the typed text, so both start at the same place.
        placeholder.RectTransform.Stretch(left: 32, right: 32);
        var typed = Ui.Label(Ui.Child(world, fieldObject, "Text"), "", 36, Theme.TextPrimary, TextAlign.MiddleLeft);
        typed.Wrap = false;
        typed.RectTransform.Stretch(left: 32, right: 32);
        var field = fieldObject.AddComponent<InputField>();
        field.TextComponent = typed;
        field.Placeholder = placeholder;
        field.CaretColor = Theme.Accent;
    }

    static void BuildLine(World world, GameObject canvas)
    {
        Ui.Label(Ui.Band(world, canvas, "Line label", 1560, 56, 56), "Line · 线条", 40, Theme.TextPrimary, bold: true);
        var area = Ui.Band(world, canvas, "Line", 1628, 200, 72);
        var line = area.AddComponent<UILineRenderer>();
        line.Color = Theme.Warning;
        line.Thickness = 10;
        // Points in the element's own units from its pivot (the middle of its top edge): a wave that calms down to the right.
        const float width = 1080 - 2 * 72, height = 200;
        var points = new List<Vector2>();
        // Both ends are included: 49 points make 48 segments.
        for (int i = 0; i <= 48; i++)
        {
            float t = i / 48f;
            // One and a half waves around the band's middle, their height shrinking from 76 units
            // towards 38. At i = 8 the first crest is at about y = -30, and at i = 24 the trough
            // is at y = -157, so the curve stays between 0 and -200.
            points.Add(new Vector2((t - 0.5f) * width, -height / 2 + 0.38f * height * MathF.Sin(t * MathF.Tau * 1.5f) * (1 - 0.5f * t)));
        }
        line.Points = points;
    }
}
