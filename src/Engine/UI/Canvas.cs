using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree. A canvas that has no canvas above it covers the whole window: its rectangle
/// is the window divided by the scale factor of its <see cref="CanvasScaler"/> (if any), so its children
/// are laid out in UI units and end up in window pixels. Canvases are drawn in <see cref="SortOrder"/>,
/// then in the order they were enabled; a canvas inside another is drawn as part of it.
/// </summary>
public sealed class Canvas : Component
{
    internal long EnableSerial;

    /// <summary>Drawing order among root canvases: higher is drawn later, on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => SetTracked(ref _sortOrder, value, UIReads.Hits);
    }

    int _sortOrder;

    /// <summary>Window pixels per UI unit, as last worked out from the scaler.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Whether no other canvas lies above this one.</summary>
    public bool IsRootCanvas => GameObject.Parent?.GetComponentInParent<Canvas>() == null;

    /// <summary>The outermost canvas this one belongs to (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var o = GameObject.Parent; o != null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c != null) root = c;
            }
            return root;
        }
    }

    protected override void OnEnable()
    {
        World.UI.Register(this);
        // Sized at once, so elements made right after it already measure against the window.
        if (IsRootCanvas) FitToScreen(World.ScreenSize);
    }

    /// <summary>
    /// Lays the tree out before the first frame of the elements made with the canvas (their own
    /// before-first-frame calls come after the canvas's, and may read their rectangles).
    /// </summary>
    protected override void Start()
    {
        if (!IsRootCanvas) return;
        FitToScreen(World.ScreenSize);
        LayoutRebuilder.Rebuild(RectTransform);
    }

    protected override void OnDisable() => World.UI.Unregister(this);

    /// <summary>Makes a root canvas cover the window at the scaler's factor.</summary>
    internal void FitToScreen(Vector2 screenSize)
    {
        var scaler = GetComponent<CanvasScaler>();
        ScaleFactor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(screenSize) : 1f;
        if (ScaleFactor <= 0f || float.IsNaN(ScaleFactor)) ScaleFactor = 1f;
        UIGeometry.PlaceRootCanvas(RectTransform, screenSize, ScaleFactor);
    }
}
