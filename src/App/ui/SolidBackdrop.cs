using Engine;

namespace App;

/// <summary>
/// The opaque backdrop of a full-screen panel: fully shown as soon as the panel starts to appear and
/// until it has wholly faded out, whatever the panel's fade, so the screen under it never shows through
/// while the panel's own content fades in or out (no two screens' texts over each other). It sits on
/// its own input group, which ignores the panel's, and catches hits only while shown.
/// </summary>
public class SolidBackdrop : Component
{
    /// <summary>The panel's input group, whose opacity says whether the panel shows at all.</summary>
    public CanvasGroup? _panelGroup;

    CanvasGroup? _own;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_panelGroup, nameof(_panelGroup));
        _own = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _own.IgnoreParentGroups = true;
        Follow();
    }

    protected override void Update() => Follow();

    protected override void LateUpdate() => Follow();

    void Follow()
    {
        if (_own == null || _panelGroup == null) return;
        bool shown = _panelGroup.Alpha > 0.001f;
        _own.Alpha = shown ? 1f : 0f;
        _own.BlocksRaycasts = shown;
    }
}
