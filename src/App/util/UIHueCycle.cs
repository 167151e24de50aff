using Engine;

namespace App;

/// <summary>
/// Turns the hue of the image on its own object round the colour wheel, one full turn per 100 seconds
/// of real time at speed 1.
/// </summary>
public class UIHueCycle : Component
{
    public float _speed = 1f;

    Image? _image;
    HSBColor _hsbc;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
    }

    protected override void Start()
    {
        if (_image != null) _hsbc = HSBColor.FromColor(_image.Color);
    }

    protected override void Update() => CycleColors();

    /// <summary>Advances the hue by this frame's real time and gives the image the new colour.</summary>
    public void CycleColors()
    {
        if (_image == null) return;
        _hsbc.h = HueCycle.NextHue(_hsbc.h, Time.UnscaledDeltaTime, _speed);
        _image.Color = HSBColor.ToColor(_hsbc);
        if (HueCycle.ShowsHue(_hsbc, _speed)) RequestFrame(); // the colour goes on turning
    }
}
