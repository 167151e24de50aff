using System.Globalization;
using Engine;

namespace App;

/// <summary>Shows the smoothed frame time and frame rate in the top-left corner of the overlay.</summary>
public class FPSDisplay : Component
{
    /// <summary>Smoothed real frame time in seconds.</summary>
    float _deltaTime;

    /// <summary>The smoothed frame time in seconds.</summary>
    public float DeltaTime => _deltaTime;

    protected override void Update()
    {
        _deltaTime += (Time.UnscaledDeltaTime - _deltaTime) * 0.1f;
    }

    protected override void OnOverlay(OverlayContext overlay)
    {
        int width = (int)overlay.ScreenSize.X;
        int h = (int)overlay.ScreenSize.Y * 2 / 100;
        var style = new TextStyle(h, Color.White, TextAlign.UpperLeft);
        overlay.Label(new RectF(0, 0, width, h), FormatLabel(_deltaTime), style);
    }

    /// <summary>"{ms} ms ({fps} fps)": milliseconds with one decimal, frames per second with none.</summary>
    internal static string FormatLabel(float deltaTime) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", deltaTime * 1000f, 1f / deltaTime);
}
