using Engine;

namespace Desktop.Showcase;

/// <summary>
/// Keeps the whole reference layout in view whatever the window's shape: a window wider than the
/// reference's proportions is matched by its height, a narrower one by its width.
/// </summary>
public sealed class FitWholeReference : Component
{
    protected override void LateUpdate()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        var screen = World.ScreenSize;
        var reference = scaler.ReferenceResolution;
        if (screen.Y <= 0 || reference.Y <= 0) return;
        scaler.MatchWidthOrHeight = screen.X / screen.Y > reference.X / reference.Y ? 1f : 0f;
    }
}
