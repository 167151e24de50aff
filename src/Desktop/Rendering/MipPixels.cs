using System.Buffers;

namespace Desktop.Rendering;

/// <summary>
/// The pixel work behind a texture, without the graphics card: alpha premultiplied (the renderer's
/// blend state draws premultiplied colour) and the chain of smaller copies, each half the one before,
/// that keeps pictures drawn well below their size smooth instead of shimmering. RGBA8, rows from the top.
/// </summary>
public static class MipPixels
{
    /// <summary>The width or height of a level: the size halved <paramref name="level"/> times, at least 1.</summary>
    public static int LevelSide(int size, int level) => Math.Max(1, size >> level);

    /// <summary>Bytes of a level's pixels (a rented level's array may be longer).</summary>
    public static int LevelBytes(int width, int height, int level) => LevelSide(width, level) * LevelSide(height, level) * 4;

    /// <summary>Whether every pixel is fully opaque, so premultiplying would change nothing.</summary>
    public static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255) return false;
        }
        return true;
    }

    /// <summary>A copy with each colour multiplied by its alpha, rounded to the nearest value.</summary>
    public static byte[] Premultiplied(byte[] rgba)
    {
        var result = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                result[i] = rgba[i]; result[i + 1] = rgba[i + 1]; result[i + 2] = rgba[i + 2]; result[i + 3] = 255;
            }
            else if (a != 0)
            {
                result[i] = (byte)((rgba[i] * a + 127) / 255);
                result[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
                result[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
                result[i + 3] = (byte)a;
            }
        }
        return result;
    }

    /// <summary>Writes into <paramref name="dst"/> the image half the size (see <see cref="Engine.ImageHalving.HalveInto"/>).</summary>
    public static void HalveInto(byte[] src, int w, int h, byte[] dst) => Engine.ImageHalving.HalveInto(src, w, h, dst);

    /// <summary>
    /// Level 0 premultiplied (the image's own pixels when it is opaque), then each level half the one
    /// before, down to 1 x 1 or <paramref name="levelCount"/> levels. The smaller copies are rented from
    /// the shared pool (they may be longer than their level): hand them back with <see cref="ReturnLevels"/>
    /// once uploaded, so turning pages leaves no garbage of this size behind.
    /// </summary>
    public static byte[][] Levels(byte[] rgba, int w, int h, int levelCount = int.MaxValue)
    {
        var levels = new List<byte[]> { IsOpaque(rgba) ? rgba : Premultiplied(rgba) };
        while ((w > 1 || h > 1) && levels.Count < levelCount)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var next = ArrayPool<byte>.Shared.Rent(nw * nh * 4);
            HalveInto(levels[^1], w, h, next);
            levels.Add(next);
            (w, h) = (nw, nh);
        }
        return levels.ToArray();
    }

    /// <summary>Gives the rented levels of <see cref="Levels"/> back (level 0 is not rented).</summary>
    public static void ReturnLevels(byte[][] levels)
    {
        for (int i = 1; i < levels.Length; i++) ArrayPool<byte>.Shared.Return(levels[i]);
    }
}
