using Engine;

namespace App;

/// <summary>
/// Holds a set of images at one colour: every frame, after all per-frame updates and routine steps,
/// each image that exists gets <see cref="_color"/> again, whatever changed it earlier in the frame.
/// </summary>
public class ImagePersistentColor : Component
{
    public Color _color = Color.White;
    public Image?[]? _images;

    protected override void LateUpdate()
    {
        if (_images == null) return;
        foreach (var image in _images)
        {
            if (image.IsAlive()) image!.Color = _color;
        }
    }
}
