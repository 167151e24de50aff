namespace Engine;

/// <summary>A region of an image drawn as a picture, with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public Sprite(EngineImage texture, RectF rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>A sprite over the whole image, pivot in the middle.</summary>
    public static Sprite Create(EngineImage texture) => new(texture, new RectF(0, 0, texture.Width, texture.Height), new(0.5f, 0.5f));

    public EngineImage Texture { get; }

    /// <summary>The region of the image in pixels (upper-left origin).</summary>
    public RectF Rect { get; }
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public bool IsReleased => Texture.IsReleased;

    /// <summary>Releases the image under the sprite.</summary>
    public void Release() => Texture.Release();
}
