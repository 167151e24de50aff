using Engine;

namespace App;

/// <summary>
/// The list of keyboard shortcuts: F1 opens it over every screen and closes it again; so do its close
/// button, a press on the dimmed page around it and Escape (as the topmost layer of the back key, which
/// that press then closes nothing else).
/// One instance serves the app; a later duplicate removes itself.
/// </summary>
public class ShortcutsPanel : Component
{
    public UIPanel? _panel;

    static ShortcutsPanel? s_instance;

    /// <summary>The serving instance, or none (a destroyed one counts as none).</summary>
    public static ShortcutsPanel? Instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>Whether the list is on show.</summary>
    public static bool IsOpen => Instance?._panel is { Opened: true };

    protected override void Awake()
    {
        // One of another world (a run before this one in the same process) does not serve this one.
        if (Instance != null && !ReferenceEquals(Instance, this) && Instance.World == World)
        {
            World.Destroy(GameObject);
            return;
        }
        s_instance = this;
        OrvUtils.CheckAssign(_panel, nameof(_panel));
    }

    // The frame in which Escape closed the list, so the back key does not close the screen below as well.
    int _closedByEscapeAt = -1;

    /// <summary>Whether the back key belongs to the list this frame: it shows, or Escape has just closed it.</summary>
    public static bool HoldsBackKey => IsOpen || (Instance is { } i && i._closedByEscapeAt == i.Time.FrameCount);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F1)) Toggle();
        else if (Input.GetKeyUp(Key.Escape) && _panel is { Opened: true })
        {
            Close();
            _closedByEscapeAt = Time.FrameCount;
        }
    }

    public void Toggle()
    {
        if (_panel is { Opened: true }) Close();
        else Open();
    }

    public void Open()
    {
        if (_panel == null) return;
        _panel.Open();
    }

    public void Close()
    {
        if (_panel == null || !_panel.Opened) return;
        _panel.Close();
        World.UI.Focus.SetFocus(null);
    }

    /// <summary>Closes the serving list, if it shows (the back key's step).</summary>
    public static void CloseOpen() => Instance?.Close();

    internal static void ResetForTests() => s_instance = null;
}
