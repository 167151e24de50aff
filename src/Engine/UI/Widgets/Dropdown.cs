using System.Numerics;

namespace Engine;

/// <summary>One choice of a drop-down list: its label and an optional picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A drop-down list: shows the chosen option in <see cref="CaptionText"/> (and <see cref="CaptionImage"/>);
/// a click opens the list of options over everything else on its canvas, and picking one sets
/// <see cref="Value"/> and closes it. A click outside the list closes it without a change.
/// <see cref="OnValueChanged"/> is raised whenever the value changes, from the user or from code.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    readonly List<DropdownOption> _options = new();
    int _value;
    GameObject? _list, _blocker;

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The image that shows the chosen option's picture.</summary>
    public Image? CaptionImage { get; set; }

    public IReadOnlyList<DropdownOption> Options => _options;

    /// <summary>The position of the chosen option (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Raised with the new position after every change.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    // The look of the opened list, in UI units.
    public float ItemHeight { get; set; } = 96f;
    public float ItemFontSize { get; set; } = 36f;
    public Color ListColor { get; set; } = Color.White;
    public Color SelectedItemColor { get; set; } = new(0.87f, 0.93f, 1f, 1f);
    public Color ItemTextColor { get; set; } = new(0.13f, 0.13f, 0.13f, 1f);
    public float ListCornerRadius { get; set; } = 16f;

    /// <summary>Whether the list of options is open.</summary>
    public bool IsExpanded => _list.IsAlive() && !_list!.IsDestroyRequested;

    /// <summary>Removes every option and selects position 0, without raising <see cref="OnValueChanged"/>.</summary>
    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> labels) => AddOptions(labels.Select(l => new DropdownOption(l)));

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int value, bool notify)
    {
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value < _options.Count ? _options[_value] : null;
        if (CaptionText != null) CaptionText.Content = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Enter or Space with the focus on the drop-down: opens its list with the focus on the chosen item, or closes it.</summary>
    public void OnSubmit()
    {
        if (IsExpanded)
        {
            Hide();
            return;
        }
        Show();
        if (!IsExpanded) return;
        var items = _list!.GetComponentsInChildren<Button>();
        if (items.Count > 0) World.UI.Focus.SetFocus(items[Math.Clamp(_value, 0, items.Count - 1)]);
    }

    /// <summary>Opens the list below the drop-down (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable()) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null || _options.Count == 0) return;
        var root = canvas.GameObject;

        _blocker = World.CreateObject("Dropdown Blocker", root);
        _blocker.RectTransform.Stretch();
        _blocker.AddComponent<Image>().Color = Color.Clear;
        var blocker = _blocker.AddComponent<Button>();
        blocker.OnClick.AddListener(Hide);
        blocker.Navigable = false;

        _list = World.CreateObject("Dropdown List", root);
        var rt = _list.RectTransform;
        var mine = RectTransform.WorldRect;
        var bottomLeft = root.RectTransform.InverseTransformPoint(mine.Min);
        var topLeft = root.RectTransform.InverseTransformPoint(new Vector2(mine.X, mine.YMax));
        var topRight = root.RectTransform.InverseTransformPoint(mine.Max);
        var canvasRect = root.RectTransform.Rect;
        float height = ItemHeight * _options.Count;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = new Vector2(topRight.X - topLeft.X, height);
        // Below the box when it fits, else above it when that fits, else wherever there is more room,
        // kept inside the canvas.
        float roomBelow = bottomLeft.Y - canvasRect.YMin, roomAbove = canvasRect.YMax - topLeft.Y;
        bool below = roomBelow >= height || (roomAbove < height && roomBelow >= roomAbove);
        rt.Pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        var at = below ? bottomLeft : topLeft;
        at.Y = below ? Math.Max(at.Y, canvasRect.YMin + Math.Min(height, canvasRect.Height)) : Math.Min(at.Y, canvasRect.YMax - Math.Min(height, canvasRect.Height));
        rt.AnchoredPosition = at - canvasRect.Min;
        var background = _list.AddComponent<Image>();
        background.Color = ListColor;
        background.CornerRadius = ListCornerRadius;
        background.ShadowSoftness = 12f;
        // The items are one list for the arrow keys.
        _list.AddComponent<NavigationGroup>();

        for (int i = 0; i < _options.Count; i++)
        {
            int index = i;
            var item = World.CreateObject($"Item {i}: {_options[i].Text}", _list);
            var irt = item.RectTransform;
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, ItemHeight);
            irt.AnchoredPosition = new Vector2(0, -i * ItemHeight);
            var image = item.AddComponent<Image>();
            image.Color = i == _value ? SelectedItemColor : ListColor;
            image.CornerRadius = ListCornerRadius;
            item.AddComponent<Button>().OnClick.AddListener(() => Pick(index));
            var label = World.CreateObject("Label", item);
            label.RectTransform.Stretch(left: 32, right: 32);
            var text = label.AddComponent<Text>();
            text.Content = _options[i].Text;
            text.FontSize = ItemFontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAlign.MiddleLeft;
            text.Wrap = false;
            text.Overflow = TextOverflow.Ellipsis;
        }
    }

    /// <summary>Closes the list without a change; a focus in the list comes back to the drop-down.</summary>
    public void Hide()
    {
        if (_list.IsAlive() && World.UI.Focus.Focused is { } focused && focused.GameObject.Parent == _list) World.UI.Focus.SetFocus(this);
        if (_list.IsAlive()) World.Destroy(_list);
        if (_blocker.IsAlive()) World.Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    void Pick(int index)
    {
        // Picked from the keyboard, the focus comes back to the drop-down (see Hide).
        Hide();
        Value = index;
    }

    protected override void Awake()
    {
        // A copy of an open drop-down does not own its original's list.
        _list = null;
        _blocker = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();
}
