using System.Numerics;
using Engine;

namespace Desktop.Showcase;

/// <summary>Small helpers that build UI objects in a line each, for the showcase scene.</summary>
static class Ui
{
    public static GameObject Child(World world, GameObject parent, string name) => world.CreateObject(name, parent);

    /// <summary>An element anchored at the parent's top left, placed by its top-left corner (y down from the top, in UI units).</summary>
    public static GameObject Place(World world, GameObject parent, string name, float x, float yFromTop, float width, float height)
    {
        var g = world.CreateObject(name, parent);
        var r = g.RectTransform;
        r.AnchorMin = r.AnchorMax = new Vector2(0, 1);
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -yFromTop);
        r.SizeDelta = new Vector2(width, height);
        return g;
    }

    /// <summary>A full-width band under the parent's top edge, inset left and right.</summary>
    public static GameObject Band(World world, GameObject parent, string name, float yFromTop, float height, float inset)
    {
        var g = world.CreateObject(name, parent);
        var r = g.RectTransform;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.AnchoredPosition = new Vector2(0, -yFromTop);
        r.SizeDelta = new Vector2(-2 * inset, height);
        return g;
    }

    public static Image Fill(GameObject g, Color color, float radius = 0, float shadow = 0)
    {
        var image = g.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.ShadowSoftness = shadow;
        image.ShadowColor = new Color(0.1f, 0.15f, 0.2f, 0.14f);
        return image;
    }

    public static Text Label(GameObject g, string content, float size, Color color, TextAlign align = TextAlign.UpperLeft, bool bold = false, TextOverflow overflow = TextOverflow.Overflow)
    {
        var text = g.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.Bold = bold;
        text.Overflow = overflow;
        text.RaycastTarget = false;
        return text;
    }
}
