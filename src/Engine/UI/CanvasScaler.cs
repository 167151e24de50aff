using System.Numerics;

namespace Engine;

/// <summary>How a canvas scaler turns the window size into a scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>One UI unit is <see cref="CanvasScaler.ScaleFactor"/> pixels, whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The reference resolution is stretched to the window, matching its width, its height or a mix.</summary>
    ScaleWithScreenSize,
    /// <summary>
    /// The shorter side of the window matches the shorter side of the reference resolution, so a layout
    /// authored for a portrait reference keeps its type and touch sizes in landscape and square windows,
    /// and gains room along the longer side.
    /// </summary>
    ScaleWithShorterSide,
}

/// <summary>
/// Sits beside a <see cref="Canvas"/> and sets how many window pixels one UI unit takes, so that a layout
/// authored for the reference resolution fills any window.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode UIScaleMode
    {
        get => _uIScaleMode;
        set => SetTracked(ref _uIScaleMode, value);
    }

    CanvasScaleMode _uIScaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the layout is authored for, in UI units.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => SetTracked(ref _referenceResolution, value);
    }

    Vector2 _referenceResolution = new(1080f, 1920f);

    /// <summary>0 scales by the width ratio, 1 by the height ratio, values between mix the two (geometrically).</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => SetTracked(ref _matchWidthOrHeight, value);
    }

    float _matchWidthOrHeight;

    /// <summary>The factor used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set => SetTracked(ref _scaleFactor, value);
    }

    float _scaleFactor = 1f;

    /// <summary>
    /// The most window pixels one UI unit may take when scaling with the window (0 or less: no limit),
    /// on a display of ordinary density; a display the desktop scales up (see
    /// <see cref="ApplicationInfo.DisplayScale"/>) allows as many times more. Past it a larger window
    /// gains room instead of larger type, so type and touch targets keep a desktop size on big windows.
    /// </summary>
    public float MaxScaleFactor
    {
        get => _maxScaleFactor;
        set => SetTracked(ref _maxScaleFactor, value);
    }

    float _maxScaleFactor;

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is { IsRootCanvas: true } canvas) canvas.FitToScreen(World.ScreenSize);
    }

    /// <summary>Pixels per UI unit for a window of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (UIScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        if (screenSize.X <= 0f || screenSize.Y <= 0f || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return 1f;
        float factor = WindowScaleFactor(screenSize);
        return MaxScaleFactor > 0f ? Math.Min(factor, MaxScaleFactor * DisplayScale) : factor;
    }

    float DisplayScale
    {
        get
        {
            float scale = World.Services.Application.DisplayScale;
            return float.IsFinite(scale) && scale > 0f ? scale : 1f;
        }
    }

    float WindowScaleFactor(Vector2 screenSize)
    {
        if (UIScaleMode == CanvasScaleMode.ScaleWithShorterSide)
            return Math.Min(screenSize.X, screenSize.Y) / Math.Min(ReferenceResolution.X, ReferenceResolution.Y);
        // Mixing in log space keeps the result symmetric: a window twice as wide and half as high as the
        // reference, matched half-way, keeps a factor of 1.
        float logW = MathF.Log2(screenSize.X / ReferenceResolution.X);
        float logH = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        float match = UIMath.Clamp01(MatchWidthOrHeight);
        return MathF.Pow(2f, logW + (logH - logW) * match);
    }
}
