using Engine;

namespace App;

/// <summary>Makes one knob per page once the slider is set up, wires their taps to the slider and moves the highlight with the page.</summary>
public class OrvSliderKnobSpawner : Component
{
    /// <summary>The knob template, copied once per page; carries an <see cref="OrvSliderKnob"/>.</summary>
    public GameObject? _knobTemplate;

    /// <summary>Parent of the knobs; its origin is the track's centre.</summary>
    public RectTransform? _container;

    readonly List<OrvSliderKnob> _spawnedKnobs = new();
    OrvSlider? _orvSlider;

    /// <summary>The knobs in page order.</summary>
    public IReadOnlyList<OrvSliderKnob> SpawnedKnobs => _spawnedKnobs;

    protected override void Awake()
    {
        _orvSlider = GetComponent<OrvSlider>();
        OrvUtils.CheckAssign(_knobTemplate, nameof(_knobTemplate));
        OrvUtils.CheckAssign(_container, nameof(_container));
        // Subscribed at creation, so it is in place before the slider's set-up runs.
        if (_orvSlider != null) _orvSlider.OnSetupFinished += OnSliderSetUp;
    }

    protected override void Start()
    {
        if (_orvSlider != null) _orvSlider.OnPageNumberChanged += HighlightCurrentPageKnob;
    }

    protected override void OnDestroy()
    {
        if (_orvSlider == null) return;
        _orvSlider.OnPageNumberChanged -= HighlightCurrentPageKnob;
        _orvSlider.OnSetupFinished -= OnSliderSetUp;
    }

    void OnSliderSetUp()
    {
        SpawnButtons();
        AssignListeners();
    }

    /// <summary>Copies the template once per page onto the track at the page's place.</summary>
    public void SpawnButtons()
    {
        if (_orvSlider == null || _knobTemplate == null || _container == null) return;
        for (int p = 0; p < _orvSlider.NumOfPages; p++)
        {
            var copy = World.Instantiate(_knobTemplate, _container.GameObject);
            // Templates are kept switched off; their copies take part.
            copy.SetActive(true);
            var knob = copy.GetComponent<OrvSliderKnob>();
            if (knob == null) continue;
            if (knob.KnobRect != null) knob.KnobRect.AnchoredPosition = _orvSlider.GetPagePosition(p);
            knob.SetPageNumber(p);
            knob.Highlight(_orvSlider.CurrentPage == p);
            _spawnedKnobs.Add(knob);
        }
    }

    /// <summary>A tap on a knob sets the slider to its page's exact value.</summary>
    public void AssignListeners()
    {
        if (_orvSlider == null) return;
        var percentages = _orvSlider.PagePercentages;
        for (int i = 0; i < _spawnedKnobs.Count; i++)
        {
            int index = i;
            var slider = _orvSlider.Slider;
            _spawnedKnobs[i].Button?.OnClick.AddListener(() =>
            {
                if (slider != null && index < percentages.Length) slider.Value = percentages[index];
            });
        }
    }

    public void HighlightPageKnob(int inPageNumber)
    {
        if (_spawnedKnobs.Count == 0) return;
        foreach (var knob in _spawnedKnobs) knob.Highlight(knob.PageNumber == inPageNumber);
    }

    public void HighlightCurrentPageKnob()
    {
        if (_orvSlider != null) HighlightPageKnob(_orvSlider.CurrentPage);
    }
}
