using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

/// <summary>The MonoGame renderer in a real window: what lands in the back buffer.</summary>
[Collection(WindowTestGroup.NAME)]
public class RendererTests
{
    static readonly Color s_red = Color.FromHex("#FF0000");

    [Fact]
    public void Drawing_stays_inside_the_clip_and_nested_clips_intersect()
    {
        Pixels? frame = null;
        WindowRun.Run(3, world => WindowRun.Draws(world, r =>
        {
            r.FillRect(new RectF(0, 0, 320, 240), Color.White);
            r.PushClip(new RectF(40, 40, 200, 100));
            r.PushClip(new RectF(100, 20, 200, 200)); // overlap: x 100..240, y 40..140
            r.FillRect(new RectF(0, 0, 320, 240), s_red);
            r.DrawText("clipped text", new RectF(0, 0, 320, 240), new TextStyle(40, s_red));
            r.PopClip();
            r.PopClip();
            r.FillRect(new RectF(0, 200, 20, 20), Color.Black); // after the pops the whole window draws again
        }), host => frame = Pixels.FromBackBuffer(host.GraphicsDevice));

        var f = frame!;
        Assert.Equal(140 * 100, f.Count(100, 40, 140, 100, (255, 0, 0), 0));
        Assert.Equal(0, f.Count(0, 0, 320, 40, (255, 0, 0), 60));
        Assert.Equal(0, f.Count(0, 40, 100, 100, (255, 0, 0), 60));
        Assert.Equal(0, f.Count(240, 40, 80, 100, (255, 0, 0), 60));
        Assert.Equal(0, f.Count(0, 140, 320, 100, (255, 0, 0), 60));
        Assert.Equal(400, f.Count(0, 200, 20, 20, (0, 0, 0), 0));
    }

    [Fact]
    public void An_image_is_uploaded_once_and_its_texture_is_gone_after_release_on_any_thread()
    {
        // One image released on the frame loop, one on a worker thread (as page images may be).
        var here = EngineImage.Solid(8, 8, Color.FromHex("#00FF00"));
        var elsewhere = EngineImage.Solid(8, 8, Color.FromHex("#0000FF"));
        Microsoft.Xna.Framework.Graphics.Texture2D? hereTexture = null, elsewhereTexture = null;
        int uploadsWhileDrawn = 0;
        Pixels? afterRelease = null;
        WindowRun.Run(6, world => WindowRun.Draws(world, r =>
        {
            r.FillRect(new RectF(0, 0, 320, 240), Color.White);
            // Drawn on after the release too: a released image must draw nothing.
            r.DrawImage(here, new RectF(10, 10, 64, 64), new RectF(0, 0, 8, 8), Color.White);
            r.DrawImage(elsewhere, new RectF(100, 10, 64, 64), new RectF(0, 0, 8, 8), Color.White);
        }, eachUpdate: () =>
        {
            if (world.Time.FrameCount == 4)
            {
                here.Release();
                Task.Run(elsewhere.Release).Wait();
            }
        }), host =>
        {
            int frame = host.FramesDrawn;
            if (frame == 3)
            {
                hereTexture = host.Renderer.Textures.Find(here);
                elsewhereTexture = host.Renderer.Textures.Find(elsewhere);
                uploadsWhileDrawn = host.Renderer.Textures.Uploads;
                var shown = Pixels.FromBackBuffer(host.GraphicsDevice);
                Assert.Equal(64 * 64, shown.Count(10, 10, 64, 64, (0, 255, 0), 0));
                Assert.Equal(64 * 64, shown.Count(100, 10, 64, 64, (0, 0, 255), 0));
            }
            if (frame == 6)
            {
                Assert.Equal(0, host.Renderer.Textures.Count);
                afterRelease = Pixels.FromBackBuffer(host.GraphicsDevice);
            }
        });

        Assert.Equal(2, uploadsWhileDrawn);
        Assert.True(hereTexture!.IsDisposed);
        Assert.True(elsewhereTexture!.IsDisposed);
        Assert.Equal(0, afterRelease!.Count(10, 10, 64, 64, (0, 255, 0), 60));
        Assert.Equal(0, afterRelease.Count(100, 10, 64, 64, (0, 0, 255), 60));
    }

    [Fact]
    public void A_picture_drawn_far_below_its_size_shows_its_average_not_a_sample()
    {
        // White one-pixel stripes every eighth column on black, drawn eight times smaller: each pixel
        // on screen should show the stripes' average (an eighth of white), not whatever column it hits.
        const int n = 64;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            byte v = x % 8 == 0 ? (byte)255 : (byte)0;
            int i = (y * n + x) * 4;
            px[i] = px[i + 1] = px[i + 2] = v;
            px[i + 3] = 255;
        }
        var stripes = new EngineImage(n, n, px);
        Pixels? frame = null;
        WindowRun.Run(2, world => WindowRun.Draws(world, r =>
        {
            r.FillRect(new RectF(0, 0, 320, 240), Color.Black);
            r.DrawImage(stripes, new RectF(40, 40, 8, 8), new RectF(0, 0, n, n), Color.White);
        }), host => frame = Pixels.FromBackBuffer(host.GraphicsDevice));

        for (int y = 41; y < 47; y++)
        for (int x = 41; x < 47; x++)
            Assert.InRange(frame!.At(x, y).R, 20, 45);
    }

    [Theory]
    [InlineData("Build an arm with five joints and make it move, step by step.", false)]
    [InlineData("用五个关节搭建一只会动的机械臂，附中英文说明书和活动单。", false)]
    [InlineData("Robot Arm · 机械臂 · a very long single line of a name", true)]
    public void Text_cut_with_an_ellipsis_fits_its_rectangle(string text, bool singleLine)
    {
        var box = new RectF(0, 0, 150, 50);
        var style = new TextStyle(18, Color.Black, Wrap: !singleLine, Overflow: TextOverflow.Ellipsis);
        TextDrawer.Layout? fitted = null, whole = null;
        WindowRun.Run(1, world => { }, host =>
        {
            fitted = host.Renderer.Text.Fit(text, box, style);
            whole = host.Renderer.Text.MakeLayout(text, style, box.Width);
        });

        Assert.True(fitted!.Height <= box.Height + 0.5f, $"{fitted.Height} tall");
        Assert.All(fitted.Widths, w => Assert.True(w <= box.Width + 0.5f, $"a line is {w} wide"));
        Assert.EndsWith("…", fitted.Lines[^1]);
        Assert.True(whole!.Lines.Count > fitted.Lines.Count || whole.Width > box.Width);
        Assert.StartsWith(fitted.Lines[0].TrimEnd('…'), text);
    }

    [Theory]
    [InlineData("Build an arm with five joints and make it move. ", true)]
    [InlineData("用五个关节搭建一只会动的机械臂。", true)]
    [InlineData("averyveryverylongwordwithoutanyspace", true)]
    [InlineData("line\n", true)]
    [InlineData("Robot Arm · 机械臂 · ", false)]
    public void A_text_of_ten_megabytes_cut_with_an_ellipsis_shows_what_its_beginning_shows(string piece, bool wrap)
    {
        // The box shows a few hundred characters at most; the rest of the text must not change the lines.
        var box = new RectF(0, 0, 400, 60);
        var style = new TextStyle(18, Color.Black, Wrap: wrap, Overflow: TextOverflow.Ellipsis);
        var huge = new System.Text.StringBuilder(10_000_000 + piece.Length);
        while (huge.Length < 10_000_000) huge.Append(piece);
        string text = huge.ToString();
        TextDrawer.Layout? fitted = null, beginning = null;
        WindowRun.Run(1, world => { }, host =>
        {
            fitted = host.Renderer.Text.Fit(text, box, style);
            beginning = host.Renderer.Text.Fit(text[..3000], box, style);
        });

        Assert.Equal(beginning!.Lines, fitted!.Lines);
        Assert.EndsWith("…", fitted.Lines[^1]);
        Assert.True(fitted.Height <= box.Height + 0.5f, $"{fitted.Height} tall");
        Assert.All(fitted.Widths, w => Assert.True(w <= box.Width + 0.5f, $"a line is {w} wide"));
    }

    [Fact]
    public void Chinese_and_Latin_glyphs_come_from_a_real_font_and_unknown_characters_leave_the_rest()
    {
        var ink = Color.Black;
        Pixels? frame = null;
        WindowRun.Run(2, world => WindowRun.Draws(world, r =>
        {
            r.FillRect(new RectF(0, 0, 320, 240), Color.White);
            r.DrawText("中", new RectF(0, 0, 120, 120), new TextStyle(100, ink));
            r.DrawText("AB", new RectF(140, 0, 180, 60), new TextStyle(40, ink));
            r.DrawText("A\uE123B", new RectF(140, 120, 180, 60), new TextStyle(40, ink));
        }), host => frame = Pixels.FromBackBuffer(host.GraphicsDevice));

        var f = frame!;
        // 中 is a box crossed by one vertical stroke: a long dark column near the middle, and rows
        // through the box with three separate runs of ink. A missing-glyph box would give two.
        int best = 0, bestColumn = 0;
        for (int x = 0; x < 120; x++)
        {
            int n = f.Ink(x, 0, 1, 120);
            if (n > best) { best = n; bestColumn = x; }
        }
        Assert.InRange(bestColumn, 30, 70);
        Assert.True(best > 60, $"the middle stroke is {best} pixels long");
        int threeRunRows = Enumerable.Range(0, 120).Count(y => InkRuns(f, y, 0, 120) == 3);
        Assert.True(threeRunRows >= 10, $"{threeRunRows} rows cross the box and the stroke");

        int ab = f.Ink(140, 0, 180, 60), withUnknown = f.Ink(140, 120, 180, 60);
        Assert.True(ab > 200, $"AB drew {ab} dark pixels");
        Assert.InRange(withUnknown, ab * 0.9, ab * 1.1);
    }

    [Fact]
    public void Chinese_fills_the_size_of_its_text_and_bold_Chinese_is_its_regular_face_not_a_smudge()
    {
        var ink = Color.Black;
        Pixels? frame = null;
        System.Numerics.Vector2 five = default, latin = default;
        WindowRun.Run(2, world => WindowRun.Draws(world, r =>
        {
            five = r.MeasureText("中中中中中", new TextStyle(40, ink), 0);
            latin = r.MeasureText("HHHHH", new TextStyle(40, ink), 0);
            r.FillRect(new RectF(0, 0, 320, 240), Color.White);
            r.DrawText("中", new RectF(0, 0, 100, 100), new TextStyle(60, ink));
            r.DrawText("中", new RectF(160, 0, 100, 100), new TextStyle(60, ink) { Bold = true });
        }), host => frame = Pixels.FromBackBuffer(host.GraphicsDevice));

        // An ideograph is one em wide: five of them at 40 pixels span 200, as wide as the size asks
        // (the Latin letters beside them keep their own widths).
        Assert.InRange(five.X, 5 * 40 * 0.97f, 5 * 40 * 1.03f);
        Assert.True(latin.X > 0);
        // The Chinese font has no bold face: bold Chinese draws the same glyph, with no second copy beside it.
        var f = frame!;
        int regular = f.Ink(0, 0, 100, 100), bold = f.Ink(160, 0, 100, 100);
        Assert.True(regular > 300, $"中 drew {regular} dark pixels");
        Assert.InRange(bold, regular * 0.97, regular * 1.03);
    }

    static int InkRuns(Pixels f, int y, int x0, int x1)
    {
        int runs = 0;
        bool wasInk = false;
        for (int x = x0; x < x1; x++)
        {
            bool ink = f.Ink(x, y, 1, 1) == 1;
            if (ink && !wasInk) runs++;
            wasInk = ink;
        }
        return runs;
    }
}

[CollectionDefinition(NAME, DisableParallelization = true)]
public class WindowTestGroup
{
    public const string NAME = "window";
}
