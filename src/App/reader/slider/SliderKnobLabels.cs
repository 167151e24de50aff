using Engine;

namespace App;

/// <summary>
/// Keeps a page slider readable and tappable with many pages: when the knobs stand closer than a finger,
/// only every k-th knob (k = 1, 2, 5, 10, 20, 25, 50, 100 …, the first whose knobs stand a finger
/// apart) keeps its numbered face and its tap; the others show only their highlight while current and
/// are reached by dragging. The first page always keeps its face, and numbered knobs lie above the others.
/// </summary>
public class SliderKnobLabels : Component
{
    static readonly int[] s_steps = [1, 2, 5, 10, 20, 25, 50, 100, 200, 250, 500, 1000];

    public OrvSlider? _slider;
    public OrvSliderKnobSpawner? _spawner;

    /// <summary>The room one numbered knob needs along the track, in UI units.</summary>
    public float _knobRoom = Theme.TOUCH_TARGET_MIN;

    /// <summary>The label step in force: every k-th page is numbered.</summary>
    public int LabelEvery { get; private set; } = 1;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_slider, nameof(_slider));
        OrvUtils.CheckAssign(_spawner, nameof(_spawner));
        // Subscribed after the knob spawner, so the knobs exist when this runs.
        if (_slider != null) _slider.OnSetupFinished += Thin;
    }

    protected override void OnDestroy()
    {
        if (_slider != null) _slider.OnSetupFinished -= Thin;
    }

    /// <summary>The smallest step whose numbered knobs stand at least <paramref name="inRoom"/> apart.</summary>
    public static int StepFor(int inPages, float inLength, float inRoom)
    {
        if (inPages < 2) return 1;
        float gap = inLength / (inPages - 1);
        foreach (int step in s_steps)
            if (step * gap >= inRoom) return step;
        return s_steps[^1];
    }

    /// <summary>Whether the knob of the 0-based page keeps its number.</summary>
    public static bool IsLabelled(int inPage, int inStep) => inStep <= 1 || inPage == 0 || (inPage + 1) % inStep == 0;

    void Thin()
    {
        if (_slider == null || _spawner == null) return;
        LabelEvery = StepFor(_slider.NumOfPages, _slider.SliderLength, _knobRoom);
        if (LabelEvery <= 1) return;
        foreach (var knob in _spawner.SpawnedKnobs)
        {
            bool labelled = IsLabelled(knob.PageNumber, LabelEvery);
            var g = knob.GameObject;
            knob._face?.SetActive(labelled);
            if (labelled) g.SetAsLastSibling();
            // Only numbered knobs catch taps, so a tap on a number goes to its own page.
            if (g.GetComponent<Image>() is { } hit) hit.RaycastTarget = labelled;
            if (!labelled && knob._highlighter != null) knob._highlighter.RectTransform.SizeDelta = new System.Numerics.Vector2(PageSliderControl.TICK_HALO_SIZE);
        }
    }
}
