using System.Numerics;
using App;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// The drawing page in the real window against the PNG its Save button writes: the picture saved
/// looks as the screen does, the strokes over the outlines in the same colours, each stroke one
/// continuous line (no darker beads where its pieces overlap).
/// </summary>
[Collection(WindowTestGroup.NAME)]
public class DrawingPictureWindowTests
{
    // Strokes over the outlines of the flower pot and the sun, one of them a scribble that runs back over itself.
    static List<StrokeRecord> SampleStrokes()
    {
        var orange = DrawingScreen.PALETTE[2];
        var blue = DrawingScreen.PALETTE[6];
        var pink = DrawingScreen.PALETTE[8];
        return
        [
            new(orange, Enumerable.Range(0, 201).Select(i => new Vector2(-170f + 340f * (0.5f + 0.5f * MathF.Sin(i * 0.14f)), -360f - 0.85f * i)).ToArray()),
            new(blue, Enumerable.Range(0, 61).Select(i => new Vector2(-400f + 13f * i, 790f + 40f * MathF.Sin(i * 0.3f))).ToArray()),
            new(pink, Enumerable.Range(0, 161).Select(i => new Vector2(0f, 330f) + new Vector2(MathF.Cos(i * 0.19f), MathF.Sin(i * 0.19f)) * (10f + 0.35f * i)).ToArray()),
        ];
    }

    [Fact]
    public void The_saved_picture_has_the_pixels_of_the_drawing_on_the_screen()
    {
        Pixels? screen = null;
        RectF paper = default;
        byte[]? png = null;
        DrawingScreen.Parts? parts = null;
        WindowRun.Run(new HostOptions { Frames = 90, Width = 540, Height = 960 }, world =>
        {
            Platform.Use(world.Services);
            parts = DrawingScreen.Build(world);
        }, host =>
        {
            if (host.FramesDrawn == 2)
            {
                parts!.Panel.Open();
                parts.Painting.RestoreStrokes(SampleStrokes());
            }
            if (host.FramesDrawn != 85) return;
            screen = Pixels.FromBackBuffer(host.GraphicsDevice);
            paper = parts!.Paper.ScreenRect;
            var skyImage = parts.Saver._sky!;
            var sky = Color.Lerp(Theme.Surface, skyImage.Color.WithAlpha(1f), skyImage.Color.A);
            png = DrawingExport.RenderPng(DrawingScreen.Picture(sky), parts.Painting.Strokes());
        });

        string file = Path.Combine(Path.GetTempPath(), "drawing-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, png!);
        Pixels saved;
        try
        {
            saved = Pixels.FromPng(file);
        }
        finally
        {
            File.Delete(file);
        }

        // Samples over the paper, away from its rounded, shadowed edge; each is compared where the saved
        // picture is even around it (not on an edge, where scaling alone makes the two differ).
        var s = screen!;
        float scale = saved.Width / paper.Width;
        int compared = 0, alike = 0, onStrokes = 0, strokesAlike = 0;
        var worst = new List<string>();
        for (int gy = 4; gy < 96; gy++)
        for (int gx = 4; gx < 96; gx++)
        {
            float sx = paper.X + paper.Width * gx / 100f, sy = paper.Y + paper.Height * gy / 100f;
            int px = (int)((sx - paper.X) * scale), py = (int)((sy - paper.Y) * scale);
            if (!Even(saved, px, py, (int)MathF.Ceiling(2.5f * scale))) continue;
            var want = saved.At(px, py);
            var got = s.At((int)sx, (int)sy);
            compared++;
            bool same = Math.Abs(want.R - got.R) <= 20 && Math.Abs(want.G - got.G) <= 20 && Math.Abs(want.B - got.B) <= 20;
            if (same) alike++;
            else if (worst.Count < 8) worst.Add($"({gx},{gy}) saved {want} screen {got}");
            // A stroke's colour: neither the paper, the sky nor an outline.
            bool stroke = Math.Max(Math.Max(want.R, want.G), want.B) - Math.Min(Math.Min(want.R, want.G), want.B) > 40;
            if (stroke)
            {
                onStrokes++;
                if (same) strokesAlike++;
            }
        }

        Assert.True(compared > 4000, $"{compared} places compared");
        Assert.True(onStrokes > 150, $"{onStrokes} places on strokes");
        Assert.True(alike >= compared * 0.98, $"{alike} of {compared} places alike; " + string.Join("; ", worst));
        Assert.True(strokesAlike >= onStrokes * 0.97, $"{strokesAlike} of {onStrokes} places on strokes alike; " + string.Join("; ", worst));
    }

    // Whether the picture has one colour (within a little) in the square around the pixel.
    static bool Even(Pixels inPicture, int inX, int inY, int inRadius)
    {
        if (inX - inRadius < 0 || inY - inRadius < 0 || inX + inRadius >= inPicture.Width || inY + inRadius >= inPicture.Height) return false;
        var c = inPicture.At(inX, inY);
        for (int y = inY - inRadius; y <= inY + inRadius; y++)
        for (int x = inX - inRadius; x <= inX + inRadius; x++)
        {
            var o = inPicture.At(x, y);
            if (Math.Abs(o.R - c.R) > 6 || Math.Abs(o.G - c.G) > 6 || Math.Abs(o.B - c.B) > 6) return false;
        }
        return true;
    }
}
