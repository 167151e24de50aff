using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Turns pointer input into freehand strokes on the drawing page: a press inside the drawable area
/// starts a stroke (a copy of the line template, half transparent in the selected colour), moving
/// while held adds points, and releasing ends it. <see cref="ClearDrawing"/> takes strokes back one at
/// a time, newest first.
/// </summary>
public class Painting : Component
{
    /// <summary>Points closer than this (drawing units) to the stroke's last point are not added.</summary>
    public const float MIN_POINT_DISTANCE = 0.1f;

    /// <summary>Strokes start only above this height (drawing units): the palette strip lies below.</summary>
    public const float DRAWABLE_BOTTOM = -640f;

    /// <summary>Strokes do not start in the top-right corner beyond these (drawing units): the close button sits there.</summary>
    public const float CORNER_TOP = 1075f;
    public const float CORNER_RIGHT = 425f;

    /// <summary>Alpha of every stroke, whatever the palette colour's.</summary>
    public const float STROKE_ALPHA = 0.5f;

    /// <summary>The stroke template, copied once per stroke; carries the line renderer.</summary>
    public GameObject? lineTemplate;

    /// <summary>Parent of the strokes, in drawing order; centred on the screen.</summary>
    public RectTransform? lineContainer;

    /// <summary>Supplies the reference resolution of the drawing canvas.</summary>
    public CanvasScaler? scaler;

    /// <summary>The stroke being drawn; none between strokes.</summary>
    public UILineRenderer? lineRenderer;

    /// <summary>
    /// When set, a stroke starts only where this element (the picture) is the topmost thing under the
    /// pointer, so presses on the palette or the close button never draw, whatever the window's shape.
    /// </summary>
    public GameObject? _drawableArea;

    /// <summary>
    /// When set, the strokes are kept under this picture's name (see <see cref="DrawingStore"/>): the page
    /// starts with the strokes kept before, and every change (a stroke ended, one taken back) is written.
    /// </summary>
    public string? _keptDrawingName;

    /// <summary>Whether the strokes changed since they were last written.</summary>
    bool _unkept;

    public float mouseposScaleX;
    public float mouseposScaleY;
    public float ratioX;
    public float ratioY;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(lineTemplate, nameof(lineTemplate));
        OrvUtils.CheckAssign(lineContainer, nameof(lineContainer));
        OrvUtils.CheckAssign(scaler, nameof(scaler));
        mouseposScaleX = (int)World.ScreenSize.X / 2;
        mouseposScaleY = (int)World.ScreenSize.Y / 2;
    }

    protected override void Start()
    {
        Calculate();
        if (_keptDrawingName != null) RestoreStrokes(DrawingStore.Load(DrawingStore.PathFor(_keptDrawingName)));
    }

    protected override void LateUpdate()
    {
        // Written once the stroke in progress has ended, so a stroke is kept whole.
        if (_unkept && !lineRenderer.IsAlive()) KeepStrokes();
    }

    /// <summary>Writes the strokes now under the kept picture's name (nothing when none is set).</summary>
    public void KeepStrokes()
    {
        _unkept = false;
        if (_keptDrawingName != null) DrawingStore.Save(DrawingStore.PathFor(_keptDrawingName), Strokes());
    }

    /// <summary>The strokes on the page now, oldest first, with copies of their points.</summary>
    public List<StrokeRecord> Strokes()
    {
        var strokes = new List<StrokeRecord>();
        if (lineContainer == null) return strokes;
        foreach (var child in lineContainer.GameObject.Children)
        {
            if (child.IsDestroyRequested || child.IsDestroyed) continue;
            if (child.GetComponent<UILineRenderer>() is { } line && line.Points.Count > 0)
                strokes.Add(new StrokeRecord(line.Color, line.Points.ToArray()));
        }
        return strokes;
    }

    /// <summary>Puts kept strokes back on the page after the ones already there, as copies of the stroke template.</summary>
    public void RestoreStrokes(IReadOnlyList<StrokeRecord> inStrokes)
    {
        if (lineTemplate == null || lineContainer == null) return;
        foreach (var stroke in inStrokes)
        {
            if (NewStroke() is not { } line) continue;
            line.Color = stroke.Color.WithAlpha(STROKE_ALPHA);
            line.Points = stroke.Points.ToList();
        }
    }

    /// <summary>A fresh copy of the stroke template as the last child of the container, and its line renderer.</summary>
    UILineRenderer? NewStroke()
    {
        var copy = World.Instantiate(lineTemplate!, lineContainer!.GameObject);
        copy.SetAsLastSibling();
        // Templates are kept switched off; their copies take part.
        copy.SetActive(true);
        return copy.GetComponent<UILineRenderer>();
    }

    /// <summary>
    /// Works out where the drawing origin lies on the screen and the drawing units per screen pixel on
    /// each axis. They are read from the strokes' container as it is laid out now (its place and its
    /// scale with the canvas and the picture), so a stroke lands under the pointer at every window shape;
    /// the update runs this every frame, so a resized window is followed at once. Without a laid-out
    /// container it falls back on half the screen and half the reference over half the screen.
    /// </summary>
    public void Calculate()
    {
        if (lineContainer != null && lineContainer.GameObject.ActiveInHierarchy)
        {
            var origin = lineContainer.TransformPoint(Vector2.Zero);
            var scale = lineContainer.LossyScale;
            var unit = new Vector2(scale.X, scale.Y);
            if (unit.X > 1e-6f && unit.Y > 1e-6f)
            {
                mouseposScaleX = origin.X;
                mouseposScaleY = origin.Y;
                ratioX = 1f / unit.X;
                ratioY = 1f / unit.Y;
                return;
            }
        }
        mouseposScaleX = (int)World.ScreenSize.X / 2;
        mouseposScaleY = (int)World.ScreenSize.Y / 2;
        var reference = scaler?.ReferenceResolution ?? World.ScreenSize;
        float halfW = Math.Max(1f, mouseposScaleX), halfH = Math.Max(1f, mouseposScaleY);
        ratioX = reference.X * 0.5f / halfW;
        ratioY = reference.Y * 0.5f / halfH;
    }

    /// <summary>Whether a press at the screen point (pixels, y up) lies on the drawable picture.</summary>
    bool OnDrawableArea(Vector2 inScreenPoint)
    {
        if (_drawableArea == null) return true;
        for (var g = World.UI.Raycast(inScreenPoint)?.GameObject; g != null; g = g.Parent)
            if (ReferenceEquals(g, _drawableArea)) return true;
        return false;
    }

    /// <summary>A screen point (pixels, y up) as a drawing point: origin at the screen centre, y up.</summary>
    public Vector2 ToDrawingPoint(Vector2 inScreenPoint) =>
        new((inScreenPoint.X - mouseposScaleX) * ratioX, (inScreenPoint.Y - mouseposScaleY) * ratioY);

    /// <summary>Whether a stroke may start at the drawing point: above the bottom strip and outside the top-right corner.</summary>
    public static bool IsInDrawableArea(Vector2 inDrawingPoint) =>
        inDrawingPoint.Y > DRAWABLE_BOTTOM && !(inDrawingPoint.Y > CORNER_TOP && inDrawingPoint.X > CORNER_RIGHT);

    protected override void Update()
    {
        var input = Input;
        // A closed drawing page (its input group off) draws nothing.
        if (!CanvasGroup.AllowsInput(GameObject))
        {
            lineRenderer = null;
            return;
        }
        bool touching = input.TouchCount > 0;
        var first = touching ? input.GetTouch(0) : default;
        bool released = input.GetMouseButtonUp(0) || (touching && first.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        bool pressed = input.GetMouseButtonDown(0) || (touching && first.Phase == TouchPhase.Began);
        bool held = input.GetMouseButton(0) || (touching && first.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        Calculate();
        var screenPoint = touching ? first.Position : input.MousePosition;
        var point = ToDrawingPoint(screenPoint);

        // A press and its release that both fall within this frame (a quick tap) leave the button up
        // at the frame's end: the tap still draws its stroke, which ends with this frame.
        bool tappedWithinFrame = pressed && released && !held;

        if (released) lineRenderer = null;

        if (pressed && IsInDrawableArea(point) && OnDrawableArea(screenPoint) && lineTemplate != null && lineContainer != null)
        {
            lineRenderer = NewStroke();
            _unkept = true;
            if (lineRenderer != null)
            {
                var c = ColorPicker.CurrentlySelectedColor;
                lineRenderer.Color = new Color(c.R, c.G, c.B, STROKE_ALPHA);
                AddStartingPoints(point);
            }
        }

        if ((held || tappedWithinFrame) && lineRenderer.IsAlive()) AddNewPoint(point);
        if (tappedWithinFrame) lineRenderer = null;
    }

    /// <summary>Starts the stroke with the point and a second one beside it, so a tap leaves a dot.</summary>
    public void AddStartingPoints(Vector2 point)
    {
        if (lineRenderer == null) return;
        var points = new List<Vector2>(lineRenderer.Points) { point, point + Vector2.One };
        lineRenderer.Points = points;
    }

    /// <summary>Adds the point when it is far enough from the stroke's last point.</summary>
    public void AddNewPoint(Vector2 point)
    {
        if (lineRenderer == null) return;
        var current = lineRenderer.Points;
        if (current.Count > 0 && Vector2.Distance(current[^1], point) <= MIN_POINT_DISTANCE) return;
        var points = new List<Vector2>(current) { point };
        lineRenderer.Points = points;
    }

    /// <summary>Removes the most recent stroke; nothing when there is none.</summary>
    public void ClearDrawing()
    {
        if (lineContainer == null) return;
        // A stroke already on its way out this frame is not taken twice.
        var children = lineContainer.GameObject.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].IsDestroyRequested) continue;
            World.Destroy(children[i]);
            _unkept = true;
            return;
        }
    }
}
