using Engine;

namespace App;

/// <summary>
/// Turns the hue of a renderer's main colour round the colour wheel, one full turn per 100 seconds of
/// real time at speed 1, through the renderer's own property overrides (the shared material stays).
/// </summary>
public class HueCycle : Component
{
    public Renderer? _renderer;
    public float _speed = 1f;

    HSBColor _hsbc;
    MaterialPropertyBlock? _materialPropertyBlock;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_renderer, nameof(_renderer));
    }

    protected override void Start()
    {
        if (_renderer == null) return;
        _materialPropertyBlock = new MaterialPropertyBlock();
        _hsbc = HSBColor.FromColor(GetMaterialColor());
    }

    protected override void Update() => CycleColors();

    /// <summary>Advances the hue by this frame's real time and shows the new colour.</summary>
    public void CycleColors()
    {
        if (_renderer == null || _materialPropertyBlock == null) return;
        _hsbc.h = NextHue(_hsbc.h, Time.UnscaledDeltaTime, _speed);
        SetMaterialColor(HSBColor.ToColor(_hsbc));
        if (ShowsHue(_hsbc, _speed)) RequestFrame(); // the colour goes on turning
    }

    /// <summary>Whether turning the hue changes what is seen: a grey or black colour, or a speed of 0, shows no change.</summary>
    public static bool ShowsHue(HSBColor inColor, float inSpeed) => inColor.s > 0f && inColor.b > 0f && inSpeed != 0f;

    /// <summary>The main colour of the renderer's material.</summary>
    public Color GetMaterialColor() => OrvUtils.GetMaterialColor(_renderer!);

    /// <summary>Overrides the renderer's main colour.</summary>
    public void SetMaterialColor(Color inNewColor) =>
        OrvUtils.SetMaterialPropertyBlockColor(_renderer!, _materialPropertyBlock ??= new MaterialPropertyBlock(), inNewColor);

    /// <summary>The hue after <paramref name="realFrameTime"/> seconds at <paramref name="speed"/>, wrapped into 0..1.</summary>
    internal static float NextHue(float hue, float realFrameTime, float speed)
    {
        float next = hue + realFrameTime * speed / 100f;
        return next - MathF.Floor(next);
    }
}
