using Engine;

namespace App;

/// <summary>
/// Page turns from the keyboard while the reader is the screen in front: Right and Page Down go to the
/// next page, Left and Page Up to the previous one, Home to the first and End to the last. The keys
/// act as the reader's own buttons do, so on the last page, where next is dimmed, Right does nothing.
/// </summary>
public class ReaderPageKeys : Component
{
    public PDFViewer? _viewer;
    public UIPanel? _panel;

    /// <summary>The reader's page slider, which follows the pages the keys turn.</summary>
    public ReaderSlider? _slider;

    /// <summary>When set, the keys act only while the reader (or its slider) is the topmost layer of the back key.</summary>
    public BackKeyHandler? _backKey;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_panel, nameof(_panel));
    }

    protected override void Update()
    {
        if (_viewer == null || _panel == null || !_panel.Opened || _viewer.CurrentDocument == null) return;
        if (_backKey != null)
        {
            object? front = _backKey.TopmostOpen;
            if (!ReferenceEquals(front, _panel) && (_slider == null || !ReferenceEquals(front, _slider))) return;
        }

        if (Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown)) Turn(_viewer._nextButton, _viewer.NextPage);
        else if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp)) Turn(_viewer._backButton, _viewer.PreviousPage);
        else if (Input.GetKeyDown(Key.Home)) _viewer.ModifyPage(0);
        else if (Input.GetKeyDown(Key.End)) _viewer.ModifyPage(_viewer.CurrentDocument.Pages.Count - 1);
    }

    // As the button: nothing while it is dimmed (on the first or last page); the turn itself when the screen has no button.
    static void Turn(Button? inButton, Action inTurn)
    {
        if (inButton != null) inButton.Press();
        else inTurn();
    }
}
