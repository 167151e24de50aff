using System.Numerics;
using Engine;
using static App.UIBuilder;

namespace App;

/// <summary>
/// The page slider as a screen piece: a track with the fill that grows from its left end, and one round
/// knob per page on it, numbered from 1, with an accent halo on the current page. Dragging anywhere on
/// the track moves the slider; tapping a knob jumps to its page.
/// </summary>
public static class PageSliderControl
{
    public const float HEIGHT = 120f;
    public const float TRACK_THICKNESS = 16f;
    public const float KNOB_HIT_SIZE = Theme.TOUCH_TARGET_MIN;
    public const float KNOB_FACE_SIZE = 76f;
    public const float TICK_HALO_SIZE = 40f;
    public const string FACE = "Face";
    public const float FILL_LERP_SPEED = 6f;

    public sealed record Parts(GameObject Root, Slider Slider, OrvSlider Model, OrvSliderAnimator Animator, OrvSliderKnobSpawner Knobs, RectTransform Fill, SliderKnobLabels Labels);

    /// <summary>
    /// Builds the control, <paramref name="inWidth"/> long, centred in <paramref name="inParent"/> at
    /// <paramref name="inOffset"/>. The parent should be switched off while the scene is built, so the
    /// parts are created together once it is switched on.
    /// </summary>
    public static Parts Build(GameObject inParent, int inNumOfPages, float inWidth, Vector2 inOffset = default, float inMaxValue = 1f)
    {
        var root = Placed(inParent, "PageSlider", new Vector2(0.5f, 0.5f), new Vector2(inWidth, HEIGHT), inOffset);
        // The whole band catches presses, so a drag may start anywhere along it.
        AddFill(root, Color.Clear, inCatchesHits: true);

        var track = Placed(root, "Track", new Vector2(0.5f, 0.5f), new Vector2(inWidth, TRACK_THICKNESS));
        AddFill(track, Theme.SurfaceMuted).CornerRadius = TRACK_THICKNESS / 2f;
        var fill = Placed(root, "Fill", new Vector2(0f, 0.5f), new Vector2(inWidth, TRACK_THICKNESS));
        fill.RectTransform.LocalScale = new Vector3(0f, 1f, 1f);
        AddFill(fill, Theme.Accent).CornerRadius = TRACK_THICKNESS / 2f;

        var knobs = Placed(root, "Knobs", new Vector2(0.5f, 0.5f), Vector2.Zero);

        var template = Placed(root, "KnobTemplate", new Vector2(0.5f, 0.5f), new Vector2(KNOB_HIT_SIZE, KNOB_HIT_SIZE));
        template.SetActive(false);
        var hit = AddFill(template, Color.Clear, inCatchesHits: true);
        var button = template.AddComponent<Button>();
        button.TargetGraphic = hit;
        var halo = Placed(template, "Highlight", new Vector2(0.5f, 0.5f), new Vector2(KNOB_FACE_SIZE + 20f, KNOB_FACE_SIZE + 20f));
        var haloFill = AddFill(halo, Theme.Accent);
        haloFill.CornerRadius = (KNOB_FACE_SIZE + 20f) / 2f;
        var face = Placed(template, FACE, new Vector2(0.5f, 0.5f), new Vector2(KNOB_FACE_SIZE, KNOB_FACE_SIZE));
        var faceFill = AddCard(face, Theme.Surface, KNOB_FACE_SIZE / 2f);
        faceFill.ShadowSoftness = 10f;
        faceFill.ShadowOffset = new Vector2(0f, -3f);
        faceFill.RaycastTarget = false;
        var label = AddLabelChild(face, "Number", "", Theme.FONT_CAPTION, Theme.TextPrimary, TextAlign.MiddleCenter, true);
        label.Wrap = false;
        var knob = template.AddComponent<OrvSliderKnob>();
        knob._highlighter = haloFill;
        knob._button = button;
        knob._rectTransform = template.RectTransform;
        knob._pageNumberText = label;
        knob._face = face;

        var slider = root.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = inMaxValue;
        // The fill animator listens from its first frame, before the slider announces its set-up.
        var animator = root.AddComponent<OrvSliderAnimator>();
        animator._fakeFill = fill.RectTransform;
        animator._lerpSpeed = FILL_LERP_SPEED;
        var spawner = root.AddComponent<OrvSliderKnobSpawner>();
        spawner._knobTemplate = template;
        spawner._container = knobs.RectTransform;
        var model = root.AddComponent<OrvSlider>();
        model._numOfPages = inNumOfPages;
        model._rectTransform = root.RectTransform;
        var labels = root.AddComponent<SliderKnobLabels>();
        labels._slider = model;
        labels._spawner = spawner;
        return new Parts(root, slider, model, animator, spawner, fill.RectTransform, labels);
    }
}
