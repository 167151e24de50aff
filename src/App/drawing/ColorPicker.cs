using Engine;

namespace App;

/// <summary>
/// The palette: one swatch per colour of <see cref="_allColors"/>, and the drawing colour selected for
/// the whole app's run (shown again when the drawing page is opened later).
/// </summary>
public class ColorPicker : Component
{
    /// <summary>The drawing colour; opaque black until the user picks one. Kept for the app's run, not saved.</summary>
    public static Color CurrentlySelectedColor { get; set; } = Color.Black;

    /// <summary>The palette, in display order.</summary>
    public Color[] _allColors = [];

    /// <summary>The swatch template, copied once per colour; carries a <see cref="ColorDisplay"/>.</summary>
    public GameObject? _colorTemplate;

    public RectTransform? _container;

    /// <summary>Shows the selected colour.</summary>
    public ColorChanger? _selectedColorChanger;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_colorTemplate, nameof(_colorTemplate));
        OrvUtils.CheckAssign(_container, nameof(_container));
        OrvUtils.CheckAssign(_selectedColorChanger, nameof(_selectedColorChanger));
    }

    protected override void Start()
    {
        SpawnColors();
        _selectedColorChanger?.SetTargetColor(CurrentlySelectedColor);
    }

    public void SpawnColors()
    {
        if (_colorTemplate == null || _container == null) return;
        foreach (var color in _allColors)
        {
            var copy = World.Instantiate(_colorTemplate, _container.GameObject);
            // Templates are kept switched off; their copies take part.
            copy.SetActive(true);
            var display = copy.GetComponent<ColorDisplay>();
            if (display == null) continue;
            var c = color;
            display.Button?.OnClick.AddListener(() => SelectColor(c));
            display.SetColor(c);
        }
    }

    public void SelectColor(Color inColor)
    {
        CurrentlySelectedColor = inColor;
        UpdateSelectedColorDisplay(inColor);
    }

    public void UpdateSelectedColorDisplay(Color inColor) => _selectedColorChanger?.SetTargetColor(inColor);

    /// <summary>Back to opaque black, as at the start of a run (for tests).</summary>
    internal static void ResetForTests() => CurrentlySelectedColor = Color.Black;
}
