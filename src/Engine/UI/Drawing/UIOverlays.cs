using System.Numerics;

namespace Engine;

/// <summary>The marks the UI draws over every canvas: the keyboard's focus ring and the tooltip on show.</summary>
static class UIOverlays
{
    /// <summary>A rounded ring around the focused control, as far as the masks above it let the control show.</summary>
    public static void DrawFocusRing(UISystem ui, UIDrawContext context)
    {
        var focused = ui.Focus.Focused;
        if (focused == null || !focused.IsAlive() || !focused.GameObject.ActiveInHierarchy) return;
        var style = ui.OverlayStyle;
        var visible = FocusNavigator.VisibleRect(focused.RectTransform);
        if (visible.Width <= 0f || visible.Height <= 0f) return;
        float gap = style.FocusRingGap + style.FocusRingWidth / 2f;
        var ring = context.ToScreen(new RectF(visible.X - gap, visible.Y - gap, visible.Width + 2f * gap, visible.Height + 2f * gap));
        float radius = 0f;
        if ((focused.TargetGraphic ?? focused.GetComponent<Graphic>()) is Image image && image.CornerRadius > 0f)
            radius = image.CornerRadius * ElementFrame.Of(image.RectTransform).Scale.Y + gap;
        context.Renderer.DrawPolyline(RoundedOutline(ring, radius), style.FocusRingWidth, style.FocusRing);
    }

    /// <summary>The closed outline of a rounded rectangle (renderer space), its corners in short arcs.</summary>
    public static Vector2[] RoundedOutline(RectF r, float radius)
    {
        radius = Math.Clamp(radius, 0f, Math.Min(r.Width, r.Height) / 2f);
        const int segments = 6;
        var points = new List<Vector2>(4 * (segments + 1) + 1);
        // Corners clockwise from the upper left (y down): centre, start angle.
        (Vector2 Centre, float Start)[] corners =
        [
            (new Vector2(r.X + radius, r.Y + radius), MathF.PI),
            (new Vector2(r.XMax - radius, r.Y + radius), 1.5f * MathF.PI),
            (new Vector2(r.XMax - radius, r.YMax - radius), 0f),
            (new Vector2(r.X + radius, r.YMax - radius), 0.5f * MathF.PI),
        ];
        foreach (var (centre, start) in corners)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = start + 0.5f * MathF.PI * i / segments;
                points.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
                if (radius <= 0f) break;
            }
        }
        points.Add(points[0]);
        return points.ToArray();
    }

    /// <summary>The tooltip on show: a small label below its element (above it when there is no room), kept inside the window.</summary>
    public static void DrawTooltip(UISystem ui, UIDrawContext context)
    {
        var tip = ui.ShownTooltip;
        if (tip == null || !tip.IsActiveAndEnabled) return;
        string text = tip.CurrentText;
        if (text.Length == 0) return;
        var style = ui.OverlayStyle;
        var screen = context.ScreenSize;
        var textStyle = new TextStyle(style.TooltipFontSize, style.TooltipInk, TextAlign.MiddleCenter, Wrap: true);
        float maxWidth = Math.Max(40f, Math.Min(320f, screen.X - 2f * style.TooltipPadding));
        var size = context.Renderer.MeasureText(text, textStyle, maxWidth);
        float w = Math.Min(size.X, maxWidth) + 2f * style.TooltipPadding, h = size.Y + 2f * style.TooltipPadding;
        var anchor = context.ToScreen(tip.RectTransform.WorldRect);
        float gap = 6f;
        float x = Math.Clamp(anchor.Center.X - w / 2f, 2f, Math.Max(2f, screen.X - w - 2f));
        float y = anchor.YMax + gap;
        if (y + h > screen.Y - 2f) y = anchor.Y - gap - h;
        y = Math.Clamp(y, 2f, Math.Max(2f, screen.Y - h - 2f));
        var box = new RectF(x, y, w, h);
        tip.ShownRect = box;
        context.Renderer.FillRoundedRect(box, style.TooltipCornerRadius, style.TooltipFill);
        context.Renderer.DrawText(text, new RectF(x + style.TooltipPadding, y + style.TooltipPadding, w - 2f * style.TooltipPadding, h - 2f * style.TooltipPadding), textStyle);
    }
}
