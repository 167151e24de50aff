using Engine;

namespace App;

/// <summary>One palette swatch: an image painted with its colour and the button that picks it.</summary>
public class ColorDisplay : Component
{
    public Image? _image;
    public Button? _button;

    /// <summary>The swatch's colour.</summary>
    public Color Color { get; private set; } = Color.White;

    public Button? Button => _button;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_image, nameof(_image));
        OrvUtils.CheckAssign(_button, nameof(_button));
    }

    public void SetColor(Color inNewColor)
    {
        Color = inNewColor;
        if (_image != null) _image.Color = inNewColor;
    }
}
