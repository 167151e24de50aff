using System.Numerics;
using App;
using Engine;

namespace App.Tests.Screens;

/// <summary>
/// Checks one drawn frame as a user would look at it: every visible text and every control the pointer
/// can reach lies inside the window, no two visible texts overlap, no text is smaller than the legible
/// size and no control smaller than a finger, in window pixels. A text counts as visible when some of it
/// lies inside its clip and no opaque fill drawn after it covers it.
/// </summary>
static class LayoutCheck
{
    /// <summary>The smallest type a user reads comfortably, in window pixels.</summary>
    public const float LEGIBLE_TEXT_PIXELS = Theme.MIN_TEXT_PIXELS;

    /// <summary>The smallest side of a touch target, in window pixels (a finger on a phone-sized window).</summary>
    public const float FINGER_PIXELS = Theme.MIN_TOUCH_PIXELS - 0.5f;

    /// <summary>Slack for rounding, in pixels.</summary>
    const float SLACK = 1.5f;

    public sealed record VisibleText(string Text, RectF Ink, float Size, int Index);

    /// <summary>The problems of the frame, one line each; empty when the frame is sound.</summary>
    public static List<string> Problems(World inWorld, LayoutMeasurer inRenderer)
    {
        var problems = new List<string>();
        var window = new RectF(0f, 0f, inWorld.ScreenSize.X, inWorld.ScreenSize.Y);
        inRenderer.Clear();
        inWorld.Draw(inRenderer);
        var texts = VisibleTexts(inRenderer);

        foreach (var t in texts)
        {
            if (!Inside(t.Ink, window)) problems.Add($"text \"{t.Text}\" at {Show(t.Ink)} lies outside the window");
            if (t.Size < LEGIBLE_TEXT_PIXELS) problems.Add($"text \"{t.Text}\" is {t.Size:0.#} px high, below {LEGIBLE_TEXT_PIXELS} px");
        }
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
                if (Overlap(texts[i].Ink, texts[j].Ink) && !Layered(inRenderer.Commands, texts[i], texts[j]))
                    problems.Add($"texts \"{texts[i].Text}\" {Show(texts[i].Ink)} and \"{texts[j].Text}\" {Show(texts[j].Ink)} overlap");

        problems.AddRange(TypeSizeProblems(texts, inWorld.ScreenSize));
        foreach (string problem in ContrastProblems(inWorld)) problems.Add(problem);
        var controls = ReachableControls(inWorld);
        foreach (var (name, rect) in controls)
        {
            foreach (var t in texts)
                if (Overlap(rect, t.Ink) && !controls.Any(c => Inside(t.Ink, c.rect)) && !UnderCard(inRenderer.Commands, t, rect))
                    problems.Add($"control {name} at {Show(rect)} lies on the text \"{t.Text}\" {Show(t.Ink)}");
            if (!Inside(rect, window)) problems.Add($"control {name} at {Show(rect)} lies outside the window");
            if (Math.Min(rect.Width, rect.Height) < FINGER_PIXELS) problems.Add($"control {name} is {rect.Width:0}x{rect.Height:0} px, below a finger's {FINGER_PIXELS:0} px");
        }
        return problems;
    }

    /// <summary>The largest type on any screen, in window pixels: a title, never a poster.</summary>
    public const float TITLE_MAX_PIXELS = 28f;

    /// <summary>The bounds of the type most of a screen is read in, in window pixels.</summary>
    public const float BODY_MAX_PIXELS = 18f;
    public const float BODY_MIN_PIXELS = 14f;

    /// <summary>Windows at least this high and wide (in pixels) are desktop-sized: their body type is at least <see cref="BODY_MIN_PIXELS"/>.</summary>
    public const float DESKTOP_SHORTER_SIDE = 720f;

    /// <summary>
    /// Type of the sizes a desktop window reads well: no text larger than a title's
    /// <see cref="TITLE_MAX_PIXELS"/>, and the size in which most letters are drawn (the body of the
    /// screen) within <see cref="BODY_MIN_PIXELS"/> (on desktop-sized windows) and
    /// <see cref="BODY_MAX_PIXELS"/>.
    /// </summary>
    public static List<string> TypeSizeProblems(List<VisibleText> inTexts, Vector2 inWindow)
    {
        var problems = new List<string>();
        if (inTexts.Count == 0) return problems;
        var largest = inTexts.MaxBy(t => t.Size)!;
        if (largest.Size > TITLE_MAX_PIXELS + 0.5f) problems.Add($"text \"{largest.Text}\" is {largest.Size:0.#} px high, above a title's {TITLE_MAX_PIXELS} px");
        float body = inTexts.GroupBy(t => MathF.Round(t.Size * 2f) / 2f).MaxBy(g => g.Sum(t => t.Text.Length))!.Key;
        if (body > BODY_MAX_PIXELS + 0.5f) problems.Add($"most text is {body:0.#} px high, above body text's {BODY_MAX_PIXELS} px");
        if (Math.Min(inWindow.X, inWindow.Y) >= DESKTOP_SHORTER_SIDE && body < BODY_MIN_PIXELS - 0.5f)
            problems.Add($"most text is {body:0.#} px high, below body text's {BODY_MIN_PIXELS} px on a desktop-sized window");
        return problems;
    }

    /// <summary>
    /// The document list reads top to bottom: each shown age group lies below the one before it in its
    /// order (none beside another); its heading lies directly above a card of its own in the same
    /// column, above all its cards and across the width they use; and the cards of all groups and those
    /// without a group are of one width, in columns that line up. Rectangles are the elements' own
    /// (y up), whether scrolled into view or not.
    /// </summary>
    public static List<string> AgeGroupProblems(DocumentUISpawner inPanel)
    {
        var problems = new List<string>();
        if (!inPanel.Opened || inPanel._container is not { } container) return problems;
        float gap = Theme.SPACING * 2f * inPanel.RectTransform.LossyScale.Y + SLACK;
        var cards = new List<RectF>();
        foreach (var child in container.Children)
            if (child.ActiveSelf && child.GetComponent<DocumentInfoDisplay>() != null) cards.Add(child.RectTransform.WorldRect);
        RectF? previous = null;
        string previousName = "";
        foreach (var group in container.Children)
        {
            if (!group.ActiveInHierarchy || group.GetComponent<DocumentInfoDisplay>() != null || group.Children.Count == 0) continue;
            var heading = group.Children[0];
            string name = heading.GetComponent<Text>()?.Content ?? group.Name;
            var head = heading.RectTransform.WorldRect;
            var own = group.Children.Skip(1).Where(c => c.ActiveSelf && c.GetComponent<DocumentInfoDisplay>() != null).Select(c => c.RectTransform.WorldRect).ToList();
            if (own.Count == 0) { problems.Add($"the heading \"{name}\" shows without a card"); continue; }
            cards.AddRange(own);
            var groupRect = group.RectTransform.WorldRect;
            if (previous is { } before && groupRect.Y + groupRect.Height > before.Y + SLACK)
                problems.Add($"the group \"{name}\" does not lie below the group \"{previousName}\"");
            previous = groupRect;
            previousName = name;
            bool under = own.Any(c => Math.Abs(c.X - head.X) <= SLACK && c.Y + c.Height <= head.Y + SLACK && head.Y - (c.Y + c.Height) <= gap);
            if (!under) problems.Add($"no card of \"{name}\" lies directly under its heading, in its column");
            foreach (var c in own)
            {
                if (c.Y + c.Height > head.Y + SLACK) problems.Add($"a card of \"{name}\" lies beside or above its heading");
                if (c.X < head.X - SLACK || c.X + c.Width > head.X + head.Width + SLACK) problems.Add($"a card of \"{name}\" lies outside the width of its heading");
            }
        }
        for (int i = 0; i < cards.Count; i++)
            for (int j = i + 1; j < cards.Count; j++)
            {
                float dx = Math.Abs(cards[i].X - cards[j].X);
                if (Math.Abs(cards[i].Width - cards[j].Width) > SLACK) problems.Add($"cards of {cards[i].Width:0} and {cards[j].Width:0} px wide in one list");
                else if (dx > SLACK && dx < cards[i].Width) problems.Add($"cards at x {cards[i].X:0} and {cards[j].X:0} are not in lined-up columns");
            }
        return problems.Distinct().ToList();
    }

    /// <summary>The texts a user sees in the recorded frame, with the rectangle their letters take.</summary>
    public static List<VisibleText> VisibleTexts(LayoutMeasurer inRenderer)
    {
        var commands = inRenderer.Commands;
        var result = new List<VisibleText>();
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != DrawKind.Text || string.IsNullOrWhiteSpace(c.Text) || c.Style is not { } style || style.Color.A < 0.05f) continue;
            var ink = InkRect(inRenderer, c.Text!, c.Rect, style);
            if (c.Clip is { } clip) ink = Intersect(ink, clip);
            if (ink.Width <= SLACK || ink.Height <= SLACK) continue;
            if (Covered(commands, i, ink)) continue;
            result.Add(new VisibleText(c.Text!, ink, style.FontSize, i));
        }
        return result;
    }

    /// <summary>Where the letters of a text drawn into a rectangle fall: measured, aligned, and cut at the rectangle unless it overflows.</summary>
    public static RectF InkRect(IRenderer inMeasurer, string inText, RectF inRect, TextStyle inStyle)
    {
        var size = inMeasurer.MeasureText(inText, inStyle, inStyle.Wrap ? inRect.Width : 0f);
        int align = (int)inStyle.Align;
        float x = inRect.X + (inRect.Width - size.X) * (align % 3) * 0.5f;
        float y = inRect.Y + (inRect.Height - size.Y) * (align / 3) * 0.5f;
        var ink = new RectF(x, y, size.X, size.Y);
        return inStyle.Overflow == TextOverflow.Overflow ? ink : Intersect(ink, inRect);
    }

    /// <summary>
    /// Whether the part of a text under a control is hidden by an opaque fill drawn after the text that
    /// is not the control's own (the card the control sits on, over what lies behind it).
    /// </summary>
    static bool UnderCard(List<DrawCommand> inCommands, VisibleText inText, RectF inControl)
    {
        var shared = Intersect(inText.Ink, inControl);
        for (int k = inText.Index + 1; k < inCommands.Count; k++)
        {
            var c = inCommands[k];
            if (c.Kind is not (DrawKind.Rect or DrawKind.RoundedRect) || c.Color.A < 0.97f) continue;
            var fill = c.Clip is { } clip ? Intersect(c.Rect, clip) : c.Rect;
            bool own = Math.Abs(fill.X - inControl.X) < 2f && Math.Abs(fill.Y - inControl.Y) < 2f && Math.Abs(fill.Width - inControl.Width) < 2f;
            if (!own && Inside(shared, fill)) return true;
        }
        return false;
    }

    /// <summary>Whether the later of two texts lies on an opaque fill drawn between them (a card over what is behind it).</summary>
    public static bool Layered(List<DrawCommand> inCommands, VisibleText inFirst, VisibleText inSecond)
    {
        var shared = Intersect(inFirst.Ink, inSecond.Ink);
        for (int k = inFirst.Index + 1; k < inSecond.Index; k++)
        {
            var c = inCommands[k];
            if (c.Kind is not (DrawKind.Rect or DrawKind.RoundedRect) || c.Color.A < 0.97f) continue;
            var fill = c.Clip is { } clip ? Intersect(c.Rect, clip) : c.Rect;
            if (Inside(shared, fill)) return true;
        }
        return false;
    }

    /// <summary>Whether an opaque fill drawn after command <paramref name="inIndex"/> hides the rectangle.</summary>
    static bool Covered(List<DrawCommand> inCommands, int inIndex, RectF inInk)
    {
        for (int j = inIndex + 1; j < inCommands.Count; j++)
        {
            var c = inCommands[j];
            if (c.Kind is not (DrawKind.Rect or DrawKind.RoundedRect) || c.Color.A < 0.97f) continue;
            var fill = c.Clip is { } clip ? Intersect(c.Rect, clip) : c.Rect;
            if (Inside(inInk, fill)) return true;
        }
        return false;
    }

    /// <summary>
    /// The controls the pointer reaches: enabled, interactable, and the topmost hit at their own centre.
    /// Their rectangles are in window pixels (y down), cut at the masks they lie in.
    /// </summary>
    public static List<(string name, RectF rect)> ReachableControls(World inWorld)
    {
        var result = new List<(string, RectF)>();
        float height = inWorld.ScreenSize.Y;
        foreach (var control in inWorld.FindAll<Selectable>())
        {
            if (!control.Enabled || !control.GameObject.ActiveInHierarchy || !control.IsInteractable()) continue;
            var world = control.RectTransform.WorldRect;
            for (var g = control.GameObject.Parent; g != null; g = g.Parent)
                if (g.GetComponent<RectMask>() is { Enabled: true } mask) world = Intersect(world, mask.RectTransform.WorldRect);
            if (world.Width <= 1f || world.Height <= 1f) continue;
            var hit = inWorld.UI.Raycast(world.Center);
            if (hit == null || !IsWithin(hit.GameObject, control.GameObject)) continue;
            result.Add((control.GameObject.Name, new RectF(world.X, height - world.Y - world.Height, world.Width, world.Height)));
        }
        return result;
    }

    static bool IsWithin(GameObject inHit, GameObject inControl)
    {
        for (var g = inHit; g != null; g = g.Parent)
            if (ReferenceEquals(g, inControl)) return true;
        return false;
    }

    /// <summary>The least contrast between a control's icons and labels and what they lie on.</summary>
    public const float MIN_CONTRAST = 3f;

    /// <summary>
    /// Controls whose icons or labels stand out by less than <see cref="MIN_CONTRAST"/> from what they
    /// lie on (the nearest opaque fill at or above them within the control): each reachable control with
    /// an opaque fill. Controls that look disabled, and those without a label or icon (a colour swatch),
    /// are left out.
    /// </summary>
    public static List<string> ContrastProblems(World inWorld)
    {
        var problems = new List<string>();
        foreach (var control in inWorld.FindAll<Selectable>())
        {
            if (!control.GameObject.ActiveInHierarchy || !control.IsInteractable()) continue;
            if (control.TargetGraphic is not Image fill || fill.Color.A < 0.5f || fill.Color == Theme.DisabledFill) continue;
            var inks = new List<(Graphic ink, string what)>();
            foreach (var text in control.GameObject.GetComponentsInChildren<Text>())
                if (text.GameObject.ActiveInHierarchy && text.Content.Length > 0) inks.Add((text, "\"" + text.Content + "\""));
            foreach (var icon in control.GameObject.GetComponentsInChildren<Image>())
                // Icons are the code-drawn sprites; pictures (a kit's photo) are not inks.
                if (icon != fill && icon.Sprite is { } sprite && sprite.Rect.Width == IconCanvas.SIZE && icon.GameObject.ActiveInHierarchy)
                    inks.Add((icon, "icon " + icon.GameObject.Name));
            foreach (var (ink, what) in inks)
            {
                var behind = Backdrop(ink, control.GameObject, fill);
                float ratio = Contrast(ink.Color, behind);
                if (ratio < MIN_CONTRAST) problems.Add($"control {control.GameObject.Name}: {what} has a contrast of {ratio:0.0} against what it lies on");
            }
        }
        return problems;
    }

    /// <summary>The colour an icon or label lies on: the nearest opaque plain fill above it, up to the control's own.</summary>
    static Color Backdrop(Graphic inInk, GameObject inControl, Image inFill)
    {
        for (var g = inInk.GameObject.Parent; g != null; g = g.Parent)
        {
            if (g.GetComponent<Image>() is { } image && image.Sprite == null && image.Color.A >= 0.5f) return image.Color;
            if (ReferenceEquals(g, inControl)) break;
        }
        return inFill.Color;
    }

    /// <summary>The contrast ratio of two colours as seen opaque (1 to 21).</summary>
    public static float Contrast(Color a, Color b)
    {
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        static float Luminance(Color c) => 0.2126f * Channel(c.R) + 0.7152f * Channel(c.G) + 0.0722f * Channel(c.B);
        float la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05f) / (Math.Min(la, lb) + 0.05f);
    }

    public static bool Inside(RectF inInner, RectF inOuter) =>
        inInner.X >= inOuter.X - SLACK && inInner.Y >= inOuter.Y - SLACK &&
        inInner.X + inInner.Width <= inOuter.X + inOuter.Width + SLACK && inInner.Y + inInner.Height <= inOuter.Y + inOuter.Height + SLACK;

    public static bool Overlap(RectF a, RectF b) =>
        Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X) > SLACK &&
        Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y) > SLACK;

    public static RectF Intersect(RectF a, RectF b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    static string Show(RectF r) => $"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})";
}

/// <summary>
/// Records the frame as the recording renderer does, and measures text closer to the window's fonts:
/// Chinese characters a full font size wide, other characters a little over half, so that a check of the
/// layout sees Chinese labels as long as they are.
/// </summary>
sealed class LayoutMeasurer : IRenderer
{
    readonly RecordingRenderer _recorder = new();

    public List<DrawCommand> Commands => _recorder.Commands;

    public void Clear() => _recorder.Clear();

    public static float Advance(char inChar) => inChar >= '\u2E80' ? 1f : 0.56f;

    public Vector2 MeasureText(string text, TextStyle style, float wrapWidth)
    {
        float lineH = style.FontSize * 1.2f * style.LineSpacing, width = 0f, height = 0f;
        foreach (var line in text.Split('\n'))
        {
            float w = 0f;
            foreach (char ch in line) w += Advance(ch) * style.FontSize * (style.Bold ? 1.04f : 1f);
            int rows = 1;
            if (style.Wrap && wrapWidth > 0f && w > wrapWidth)
            {
                // Breaking at words wastes some of each line.
                rows = (int)Math.Ceiling(w * 1.1f / wrapWidth);
                w = wrapWidth;
            }
            width = Math.Max(width, w);
            height += rows * lineH;
        }
        return new Vector2(width, height);
    }

    public void FillRect(RectF rect, Color color) => _recorder.FillRect(rect, color);
    public void FillRoundedRect(RectF rect, float radius, Color color) => _recorder.FillRoundedRect(rect, radius, color);
    public void DrawImage(EngineImage image, RectF dest, RectF source, Color tint) => _recorder.DrawImage(image, dest, source, tint);
    public void DrawText(string text, RectF rect, TextStyle style) => _recorder.DrawText(text, rect, style);
    public void PushClip(RectF rect) => _recorder.PushClip(rect);
    public void PopClip() => _recorder.PopClip();
    public void DrawPolyline(IReadOnlyList<Vector2> points, float thickness, Color color) => _recorder.DrawPolyline(points, thickness, color);
}
