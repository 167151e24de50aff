using App;
using Demo;
using Engine;
using SkiaSharp;

namespace App.Tests.Screens;

/// <summary>
/// Kit pictures are bounded by their pixels, not their bytes, on a real loopback web server: a picture
/// whose header claims more than the pixel limit is refused with one warning and never decoded; an
/// accepted one is decoded no larger than the card draws it, and the reduced picture is what is kept.
/// </summary>
[Collection("App statics")]
public sealed class KitPictureBoundsTests : IDisposable
{
    readonly AppTestScope _scope = new();
    readonly LoopbackHttpServer _server;

    public KitPictureBoundsTests()
    {
        _server = LoopbackHttpServer.Start(_ => new Dictionary<string, WebDocument>
        {
            ["/bomb.png"] = WebDocument.Png(OneColour(6300, 6300, SKEncodedImageFormat.Png)),
            ["/photo.jpg"] = new WebDocument("image/jpeg", OneColour(4000, 3000, SKEncodedImageFormat.Jpeg)),
            ["/small.png"] = WebDocument.Png(OneColour(200, 100, SKEncodedImageFormat.Png)),
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _scope.Dispose();
    }

    static byte[] OneColour(int inWidth, int inHeight, SKEncodedImageFormat inFormat)
    {
        using var bitmap = new SKBitmap(inWidth, inHeight);
        bitmap.Erase(new SKColor(40, 160, 90));
        using var data = bitmap.Encode(inFormat, 90);
        return data.ToArray();
    }

    KitInfo Fetch(string inPath)
    {
        var kit = new KitInfo { ID = "K1", Image_URL = _server.Address + inPath };
        _scope.Run(kit.DownloadImage(null));
        return kit;
    }

    [Fact]
    public void A_picture_above_the_pixel_limit_is_refused_by_its_header_with_one_warning_and_nothing_is_kept()
    {
        KitInfo kit = Fetch("bomb.png");

        Assert.Null(kit.Graphics);
        string warning = Assert.Single(_scope.Lines(LogLevel.Warning));
        Assert.Contains("6300 x 6300 pixels, more than the 16 megapixels a kit picture may have", warning, StringComparison.Ordinal);
        Assert.Null(KitPictureCache.Read(kit.Image_URL));
    }

    [Theory]
    [InlineData("photo.jpg", 4000, 3000)]
    [InlineData("small.png", 200, 100)]
    public void An_accepted_picture_is_decoded_and_kept_at_the_size_the_card_draws_it(string inPath, int inWidth, int inHeight)
    {
        KitInfo kit = Fetch(inPath);

        EngineImage picture = kit.Graphics!.Texture;
        double scale = Math.Min(1.0, (double)KitInfo.PICTURE_DECODE_SIDE / Math.Max(inWidth, inHeight));
        Assert.Equal(((int)Math.Round(inWidth * scale), (int)Math.Round(inHeight * scale)), (picture.Width, picture.Height));
        byte[] kept = KitPictureCache.Read(kit.Image_URL)!;
        Assert.True(ImageUtils.TryReadSize(kept, out int keptWidth, out int keptHeight));
        Assert.Equal((picture.Width, picture.Height), (keptWidth, keptHeight));
        Assert.Empty(_scope.Lines(LogLevel.Warning));

        // The next showing decodes the kept, reduced picture and asks the server nothing.
        int requests = _server.RequestCount;
        KitInfo again = Fetch(inPath);
        Assert.Equal((picture.Width, picture.Height), (again.Graphics!.Texture.Width, again.Graphics.Texture.Height));
        Assert.Equal(requests, _server.RequestCount);
    }
}
