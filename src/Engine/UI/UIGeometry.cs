using System.Numerics;

namespace Engine;

/// <summary>Placement helpers the UI needs on top of the rectangle geometry.</summary>
static class UIGeometry
{
    /// <summary>
    /// Makes a root canvas's rectangle cover the window: its lower-left corner at the window's, its size the
    /// window's divided by the scale factor, and its scale the factor, so UI units map to window pixels.
    /// </summary>
    public static void PlaceRootCanvas(RectTransform rt, Vector2 screenSize, float scaleFactor)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.LocalScale = new Vector3(scaleFactor, scaleFactor, 1f);
        rt.SizeDelta = screenSize / scaleFactor;
        if (rt.GameObject.Parent == null) rt.AnchoredPosition = Vector2.Zero;
        else rt.Position = Vector2.Zero;
    }
}
