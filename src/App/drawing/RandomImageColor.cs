using Engine;

namespace App;

/// <summary>Paints the image on its object with a random colour of a pool before its first frame.</summary>
public class RandomImageColor : Component
{
    public ColorPool? _colorPool;
    public bool _retainAlpha = true;

    Image? _image;
    float _originalAlpha;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_colorPool, nameof(_colorPool));
        _image = GetComponent<Image>();
    }

    protected override void Start()
    {
        _originalAlpha = _image?.Color.A ?? 1f;
        SetRandomColor(_retainAlpha);
    }

    public void SetRandomColor(bool inRetainAlpha)
    {
        if (_image == null || _colorPool == null) return;
        var c = _colorPool.GetRandomColor(255f);
        _image.Color = new Color(c.R, c.G, c.B, inRetainAlpha ? _originalAlpha : 1f);
    }
}
