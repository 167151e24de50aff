using Microsoft.Xna.Framework.Graphics;

namespace Desktop.Rendering;

/// <summary>
/// Large textures kept for reuse after their image gave them up. Making a large texture costs the
/// card's driver a frame or more (it sets the memory up), so the texture a page gives up goes to the
/// next page of the same size instead: pages of a document are alike, and turning through one makes
/// no new texture. At most <see cref="MAX_COUNT"/> wait, each for at most <see cref="MAX_FRAMES"/> frames.
/// </summary>
public sealed class SpareTextures(long smallestPixels) : IDisposable
{
    public const int MAX_COUNT = 2, MAX_FRAMES = 600;

    readonly List<(Texture2D Texture, int Since)> _spares = new();
    int _frame;

    /// <summary>How many textures wait for reuse.</summary>
    public int Count => _spares.Count;

    /// <summary>Counts a frame and lets go of the spares that waited too long.</summary>
    public void NextFrame()
    {
        _frame++;
        for (int i = _spares.Count - 1; i >= 0; i--)
        {
            if (_frame - _spares[i].Since <= MAX_FRAMES) continue;
            _spares[i].Texture.Dispose();
            _spares.RemoveAt(i);
        }
    }

    /// <summary>A waiting texture of exactly this size, taken out of the pool; null when there is none.</summary>
    public Texture2D? Take(int width, int height)
    {
        int i = _spares.FindIndex(s => s.Texture.Width == width && s.Texture.Height == height);
        if (i < 0) return null;
        var texture = _spares[i].Texture;
        _spares.RemoveAt(i);
        return texture;
    }

    /// <summary>A texture its image gave up: a large one with its smaller copies waits; any other is disposed.</summary>
    public void Retire(Texture2D texture)
    {
        if (texture.Width * (long)texture.Height <= smallestPixels || texture.LevelCount <= 1)
        {
            texture.Dispose();
            return;
        }
        _spares.Add((texture, _frame));
        while (_spares.Count > MAX_COUNT)
        {
            _spares[0].Texture.Dispose();
            _spares.RemoveAt(0);
        }
    }

    public void Dispose()
    {
        foreach (var spare in _spares) spare.Texture.Dispose();
        _spares.Clear();
    }
}
