using Engine;

namespace App;

/// <summary>
/// The drawing page's shortcuts while it is the screen in front: Ctrl+Z takes the last stroke back and
/// Ctrl+S saves the drawing as a picture, as the page's own buttons do (so nothing happens while a
/// button cannot act, such as Save during a save).
/// </summary>
public class DrawingKeys : Component
{
    public UIPanel? _panel;
    public Button? _undo;
    public Button? _save;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_panel, nameof(_panel));
        OrvUtils.CheckAssign(_undo, nameof(_undo));
        OrvUtils.CheckAssign(_save, nameof(_save));
    }

    protected override void Update()
    {
        if (_panel == null || !_panel.Opened || PopupManager.IsActive || ShortcutsPanel.IsOpen) return;
        if (!Input.ControlDown) return;
        if (Input.GetKeyDown(Key.Z)) _undo?.Press();
        else if (Input.GetKeyDown(Key.S)) _save?.Press();
    }
}
