using Engine;

namespace App;

/// <summary>Colours a slider's fill image between an empty and a full colour as the slider's value moves.</summary>
public class SliderColorLerp : Component
{
    public Slider? _slider;
    public Image? _sliderFill;
    public Color _emptyColor = Color.White;
    public Color _fullColor = Color.White;

    Slider? _listenedTo;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_slider, nameof(_slider));
    }

    protected override void Start()
    {
        if (_slider != null)
        {
            _listenedTo = _slider;
            _slider.OnValueChanged.AddListener(OnSliderValueChanged);
        }
        UpdateColor();
    }

    protected override void OnDestroy()
    {
        _listenedTo?.OnValueChanged.RemoveListener(OnSliderValueChanged);
        _listenedTo = null;
    }

    void OnSliderValueChanged(float inValue) => UpdateColor();

    /// <summary>Colours the fill by where the slider's value sits between its minimum and maximum.</summary>
    public void UpdateColor()
    {
        if (_slider == null) return;
        float range = _slider.MaxValue - _slider.MinValue;
        // A slider without a range counts as empty rather than giving the fill a colour of not-a-number.
        float t = range != 0f ? (_slider.Value - _slider.MinValue) / range : 0f;
        SetColor(t);
    }

    /// <summary>The fill gets the mix of the empty and full colours at <paramref name="inPercentage"/> (limited to 0..1).</summary>
    public void SetColor(float inPercentage)
    {
        if (_sliderFill == null) return;
        _sliderFill.Color = Color.Lerp(_emptyColor, _fullColor, Math.Clamp(inPercentage, 0f, 1f));
    }
}
