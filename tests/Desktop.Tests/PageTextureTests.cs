/*
 * Runs the real window to check how document pages reach the graphics card. One test turns through
 * a document of single-colour pages in the update callback, while the per-frame host callback
 * counts cached page textures and samples the screen just before each turn. The other loads a page
 * file wider than the texture limit and looks for its colour in the drawn frame. Results gathered
 * in the callbacks are mostly asserted after the window run has ended.
 */
using System.Numerics;
using App;
using Engine;
using SkiaSharp;

namespace Desktop.Tests;

/// <summary>Page textures in the real window: made ahead and a slice a frame, kept only around the page on show.</summary>
[Collection(WindowCollection.Name)]
public class PageTextureTests
{
    const int Width = 320, Height = 480;

    static readonly (byte R, byte G, byte B)[] Colours =
    [
        (220, 40, 40), (40, 180, 60), (40, 80, 220), (230, 200, 30), (160, 40, 200), (30, 190, 200),
    ];

    /// <summary>A page of one colour, large enough to be uploaded over several frames.</summary>
    static Sprite Page((byte R, byte G, byte B) c)
    {
        var image = EngineImage.Solid(1400, 1000, new Engine.Color(c.R / 255f, c.G / 255f, c.B / 255f, 1f));
        return new Sprite(image, new RectF(0, 0, image.Width, image.Height), Vector2.Zero, DocumentInfo.PAGE_PIXELS_PER_UNIT);
    }

    [Fact]
    public void Turning_every_page_keeps_textures_only_around_the_page_on_show_and_each_page_shows_whole()
    {
        // The run lasts 40 + 30 * 6 = 220 frames. Turns come at frames 70, 100 and so on, and
        // checks one frame earlier, at 69, 99 up to 219, which gives one check for each of the six
        // pages.
        const int framesPerPage = 30, firstTurn = 40;
        var document = new DocumentInfo { ID = "K9_D1", Name = "Big pages", NumberOfPages = Colours.Length };
        foreach (var c in Colours) document.Pages.Add(Page(c));
        ReaderScreen.Parts? reader = null;
        int mostPageTextures = 0, checkedPages = 0;
        var shownColours = new List<(byte R, byte G, byte B)>();

        WindowRun.Run(new HostOptions { Frames = firstTurn + framesPerPage * Colours.Length, Width = Width, Height = Height }, world =>
        {
            var canvas = UIBuilder.CreateCanvas(world, "Reader", 0);
            reader = ReaderScreen.Build(canvas);
            canvas.SetActive(true);
            WindowRun.Draws(world, _ => { }, eachUpdate: () =>
            {
                int frame = world.Time.FrameCount;
                if (frame == 2)
                {
                    // The pages were built in memory, so the document is marked as loaded by hand
                    // before the viewer gets it.
                    document.PagesLoaded = true;
                    reader!.Viewer.Display(document);
                    reader.Panel.Open();
                }
                else if (frame > firstTurn && (frame - firstTurn) % framesPerPage == 0)
                {
                    reader!.Viewer.NextPage();
                }
            });
        }, host =>
        {
            var cache = host.Renderer.Textures;
            // The highest count over all frames is kept, so a brief excess during a turn fails the
            // test as well.
            mostPageTextures = Math.Max(mostPageTextures, document.Pages.Count(p => cache.Find(p.Texture) != null));
            int frame = host.FramesDrawn;
            // Just before each turn the page on show is on the card whole and fills the page's place.
            if (frame >= firstTurn && (frame - firstTurn) % framesPerPage == framesPerPage - 1)
            {
                var page = document.Pages[reader!.Viewer.CurrentPageIndex];
                Assert.True(cache.IsUploaded(page.Texture), "page " + reader.Viewer.CurrentPageIndex + " is not uploaded yet");
                var shown = Pixels.FromBackBuffer(host.GraphicsDevice);
                // The middle of the window lies inside the shown page, and one pixel is enough
                // because a page has a single colour.
                shownColours.Add(shown.At(Width / 2, Height / 2));
                checkedPages++;
            }
        });

        Assert.Equal(Colours.Length, checkedPages);
        for (int i = 0; i < Colours.Length; i++)
        {
            var (r, g, b) = shownColours[i];
            // Samples were added in page order, so index i is page i. A tolerance of 12 allows for
            // small drawing differences, yet any two of the colours lie further apart than that in
            // some channel, so a page shown in another's place fails.
            Assert.InRange(r, Colours[i].R - 12, Colours[i].R + 12);
            Assert.InRange(g, Colours[i].G - 12, Colours[i].G + 12);
            Assert.InRange(b, Colours[i].B - 12, Colours[i].B + 12);
        }
        Assert.InRange(mostPageTextures, 1, ReaderScreenTextures);
        // Dropping a texture must not release the page itself, whose image is needed to make the
        // texture again.
        Assert.All(document.Pages, p => Assert.False(p.IsReleased));
    }

    const int ReaderScreenTextures = PDFViewer.PAGES_WITH_TEXTURE;

    [Fact]
    public void A_page_file_wider_than_the_texture_limit_is_shown_scaled_rather_than_left_out()
    {
        string folder = Directory.CreateTempSubdirectory("page-limit-").FullName;
        string path = Path.Combine(folder, DocumentInfo.PageFileName(1));
        using (var bitmap = new SKBitmap(new SKImageInfo(3000, 600, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bitmap.Erase(new SKColor(30, 90, 220));
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
            File.WriteAllBytes(path, data.ToArray());
        }
        Sprite? page = null;
        Pixels? frame = null;
        try
        {
            WindowRun.Run(30, world =>
            {
                // This card takes 1024 at most, as the host would report.
                world.Services.Application.MaxTextureSize = 1024;
                // The limit is set and the services are handed over before the page is loaded,
                // because the loader scales the image to that limit as it reads the file.
                App.Platform.Use(world.Services);
                page = ImageUtils.GetSpriteFromPath(path, DocumentInfo.PAGE_PIXELS_PER_UNIT, SpriteMeshType.Tight);
                WindowRun.Draws(world, r =>
                {
                    r.FillRect(new RectF(0, 0, 320, 240), Engine.Color.White);
                    if (page != null) r.DrawImage(page.Texture, new RectF(10, 100, 300, 60), page.Rect, Engine.Color.White);
                });
            }, host => frame = Pixels.FromBackBuffer(host.GraphicsDevice));
        }
        finally
        {
            Directory.Delete(folder, true);
        }

        Assert.NotNull(page);
        // The width is cut from 3000 to 1024 and the height follows in proportion: 600 * 1024 /
        // 3000 = 204.8, rounded to 205.
        Assert.Equal((1024, 205), (page.Texture.Width, page.Texture.Height));
        // At least nine tenths of the 18,000 pixels, more than 16,200, must be near the file's
        // blue; the white background would count as none.
        Assert.True(frame!.Count(10, 100, 300, 60, (30, 90, 220), 12) > 300 * 60 * 9 / 10, "the page is not shown");
    }
}
