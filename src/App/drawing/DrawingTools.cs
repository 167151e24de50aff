using Engine;

namespace App;

/// <summary>
/// The drawing page's tools beside the palette: the three brush sizes (one of them chosen), the eraser
/// (on or off; picking a colour turns it off), redo, and clear, which asks first with the app's
/// confirmation popup. The chosen size and the eraser are marked by a filled button; redo, undo and
/// clear are dimmed while they have nothing to act on. The keys act while the page is in front: 1, 2
/// and 3 pick a size, E turns the eraser on or off, Ctrl+Shift+Z or Ctrl+Y redoes, Delete clears.
/// </summary>
public class DrawingTools : Component
{
    public Painting? _painting;
    public ColorPicker? _picker;
    public UIPanel? _panel;

    /// <summary>The size buttons in the order of <see cref="BrushSizes.ALL"/>.</summary>
    public Button[] _sizeButtons = [];
    public Button? _eraserButton;
    public Button? _undoButton;
    public Button? _redoButton;
    public Button? _clearButton;

    /// <summary>Fill of a chosen tool and of the others, and the ink of their icons.</summary>
    public Color _chosenFill = Theme.Accent;
    public Color _chosenInk = Theme.Surface;
    public Color _fill = Theme.AccentSoft;
    public Color _ink = Theme.Accent;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_painting, nameof(_painting));
        OrvUtils.CheckAssign(_panel, nameof(_panel));
    }

    protected override void Start()
    {
        for (int i = 0; i < _sizeButtons.Length && i < BrushSizes.ALL.Length; i++)
        {
            var size = BrushSizes.ALL[i];
            _sizeButtons[i].OnClick.AddListener(() => ChooseSize(size));
        }
        _eraserButton?.OnClick.AddListener(ToggleEraser);
        _redoButton?.OnClick.AddListener(Redo);
        _clearButton?.OnClick.AddListener(AskToClear);
        if (_picker != null) _picker.OnColorSelected += UseBrush;
        ShowState();
    }

    protected override void OnDestroy()
    {
        if (_picker != null) _picker.OnColorSelected -= UseBrush;
    }

    /// <summary>Strokes from now on are of this size (the eraser keeps its state and takes the size too).</summary>
    public void ChooseSize(BrushSize inSize)
    {
        if (_painting == null) return;
        _painting.brushSize = inSize;
        ShowState();
    }

    /// <summary>Turns the eraser on or off.</summary>
    public void ToggleEraser()
    {
        if (_painting == null) return;
        _painting.erasing = !_painting.erasing;
        ShowState();
    }

    void UseBrush()
    {
        if (_painting == null || !_painting.erasing) return;
        _painting.erasing = false;
        ShowState();
    }

    public void Redo()
    {
        _painting?.Redo();
        ShowState();
    }

    /// <summary>Asks whether to remove every stroke, and does it when the user confirms; nothing when the page is empty.</summary>
    public void AskToClear()
    {
        if (_painting == null || !_painting.CanUndo) return;
        var painting = _painting;
        PopupManager.PopupConfirmation(
            LocalizedTexts.Get(ReaderTextNames.DRAWING_CLEAR_HEADER).GetLocalizedString(),
            LocalizedTexts.Get(ReaderTextNames.DRAWING_CLEAR_BODY).GetLocalizedString(),
            () =>
            {
                painting.ClearAll();
                ShowState();
            },
            null);
    }

    protected override void Update()
    {
        Keys();
        ShowState();
    }

    void Keys()
    {
        if (_panel == null || !_panel.Opened || PopupManager.IsActive || ShortcutsPanel.IsOpen || !CanvasGroup.AllowsInput(GameObject)) return;
        bool control = Input.ControlDown;
        bool shift = Input.ShiftDown;
        if (control)
        {
            if ((shift && Input.GetKeyDown(Key.Z)) || Input.GetKeyDown(Key.Y)) _redoButton?.Press();
            return;
        }
        for (int i = 0; i < _sizeButtons.Length && i < 3; i++)
            if (Input.GetKeyDown(Key.D1 + i)) _sizeButtons[i].Press();
        if (Input.GetKeyDown(Key.E)) _eraserButton?.Press();
        if (Input.GetKeyDown(Key.Delete)) _clearButton?.Press();
    }

    /// <summary>Marks the chosen size and the eraser, and dims the buttons with nothing to act on (only what changed is touched).</summary>
    void ShowState()
    {
        if (_painting == null) return;
        for (int i = 0; i < _sizeButtons.Length && i < BrushSizes.ALL.Length; i++)
            Mark(_sizeButtons[i], _painting.brushSize == BrushSizes.ALL[i]);
        if (_eraserButton != null) Mark(_eraserButton, _painting.erasing);
        SetInteractable(_undoButton, _painting.CanUndo);
        SetInteractable(_clearButton, _painting.CanUndo);
        SetInteractable(_redoButton, _painting.CanRedo);
    }

    void Mark(Button inButton, bool inChosen)
    {
        if (inButton.TargetGraphic is { } fill)
        {
            var colour = inChosen ? _chosenFill : _fill;
            if (fill.Color != colour) fill.Color = colour;
        }
        // The icon is the button's first child.
        if (inButton.GameObject.Children.Count > 0 && inButton.GameObject.Children[0].GetComponent<Image>() is { } icon)
        {
            var ink = inChosen ? _chosenInk : _ink;
            if (icon.Color != ink) icon.Color = ink;
        }
    }

    static void SetInteractable(Button? inButton, bool inInteractable)
    {
        if (inButton != null && inButton.Interactable != inInteractable) inButton.Interactable = inInteractable;
    }
}
