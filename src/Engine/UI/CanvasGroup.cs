namespace Engine;

/// <summary>
/// An input group: multiplies the alpha of everything under it, and decides whether its subtree
/// reacts to input (<see cref="Interactable"/>) and whether it catches pointer hits at all
/// (<see cref="BlocksRaycasts"/>; when off, hits pass through to what lies beneath).
/// </summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1f;

    /// <summary>Opacity of the subtree, 0 to 1, multiplied with that of the groups above.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            value = UIMath.Clamp01(value);
            if (_alpha == value) return;
            _alpha = value;
            ReportDrawingChanged();
        }
    }

    /// <summary>Whether buttons, sliders and other controls below react to input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable != value) GroupChanged();
            _interactable = value;
        }
    }

    bool _interactable = true;

    void GroupChanged()
    {
        if (HasObject) World.UI.Changes.InputGroupsChanged();
    }

    /// <summary>Whether the graphics below can be hit by the pointer.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set
        {
            if (_blocksRaycasts != value) GroupChanged();
            _blocksRaycasts = value;
        }
    }

    bool _blocksRaycasts = true;

    /// <summary>When set, the groups above this one do not affect its subtree.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups != value) GroupChanged();
            _ignoreParentGroups = value;
        }
    }

    bool _ignoreParentGroups;

    /// <summary>
    /// Whether controls on <paramref name="obj"/> may react to input: every enabled group from it
    /// upwards (up to one that ignores its parents) must be interactable.
    /// </summary>
    public static bool AllowsInput(GameObject obj) => Walk(obj, g => g.Interactable);

    /// <summary>Whether graphics on <paramref name="obj"/> may be hit by the pointer.</summary>
    public static bool AllowsRaycasts(GameObject obj) => Walk(obj, g => g.BlocksRaycasts);

    static bool Walk(GameObject obj, Func<CanvasGroup, bool> flag)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var c in o.EachComponent())
            {
                if (c is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                if (!flag(g)) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
