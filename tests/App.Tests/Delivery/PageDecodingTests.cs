/*
 * Produces page files with command-line image tools or hand-written bytes, then decodes them with
 * ImageUtils.LoadTexture. Good pages are judged by their size and by sampled pixels, within a
 * tolerance that allows for lossy steps. Pages that cannot be shown must give null, after which
 * PageLoadRefusal.OfPage has to find the reason and word it. Within a test the order of the tool
 * calls matters, since each reads files that the one before left in _work.
 */
using System.Globalization;
using App;
using Engine;

namespace App.Tests.Delivery;

/// <summary>
/// Pages as scanners, phones and image tools write them (ImageMagick, cjpeg, exiftool, cwebp): turned
/// upright by their orientation tag, their colours converted from their embedded profile or PNG
/// gamma to sRGB, every format the image library reads shown; and for a page that gives no picture,
/// the reason that names what is wrong with it.
/// </summary>
[Collection("App statics")]
public sealed class PageDecodingTests : IDisposable
{
    /// <summary>
    /// The conversions start from this profile. It and the other .icc paths below must exist on the
    /// machine that runs the tests.
    /// </summary>
    const string SRGB = "/usr/share/color/icc/sRGB.icc";

    readonly DeliveryScope _scope = new();
    readonly string _work;

    public PageDecodingTests()
    {
        _work = Path.Combine(_scope.DataPath, "pages");
        Directory.CreateDirectory(_work);
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Runs in _work, so tests name files without a path; the returned text is used where a tool is
    /// asked a question, as with identify.
    /// </summary>
    string Tool(string inProgram, params string[] inArguments) => RealTools.Run(_work, inProgram, inArguments);

    /// <summary>
    /// Pixels are four bytes each, in rows from the top without padding: (30, 5) in a 40-wide image
    /// starts at 4 * (5 * 40 + 30) = 920.
    /// </summary>
    static byte[] Pixel(EngineImage inImage, int inX, int inY) => inImage.Pixels.AsSpan(4 * (inY * inImage.Width + inX), 4).ToArray();

    static void Near(int[] inExpected, byte[] inActual, int inTolerance, string inWhat)
    {
        // Compares red, green and blue only; the fourth byte of the pixel is ignored.
        for (int c = 0; c < 3; c++)
            Assert.True(Math.Abs(inExpected[c] - inActual[c]) <= inTolerance,
                inWhat + ": expected about (" + string.Join(",", inExpected) + "), got (" + inActual[0] + "," + inActual[1] + "," + inActual[2] + ")");
    }

    // Four quarters of distinct colours on a 40 x 20 picture: every turn and mirror tells itself apart.
    static readonly int[][] s_quarters = [[220, 30, 30], [30, 200, 30], [30, 30, 220], [240, 240, 240]];

    /// <summary>
    /// The second value is the inverse of the turn the tag asks for. Tag 6 means "turn a quarter
    /// clockwise to view", so the stored picture is the upright one turned by -90.
    /// </summary>
    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "-flop")]
    [InlineData(3, "-rotate 180")]
    [InlineData(4, "-flip")]
    [InlineData(5, "-transpose")]
    [InlineData(6, "-rotate -90")]
    [InlineData(7, "-transverse")]
    [InlineData(8, "-rotate 90")]
    public void A_phone_photo_shows_upright_whatever_its_orientation_tag(int inOrientation, string inStoredAs)
    {
        // The upright page, then what a camera stores for this tag, as a JPEG with the tag set.
        var draw = new List<string> { "-size", "40x20", "xc:white" };
        // Same order as s_quarters and the sample points below: top left, top right, bottom left,
        // bottom right. All three must stay in step.
        string[] corners = ["0,0 19,9", "20,0 39,9", "0,10 19,19", "20,10 39,19"];
        for (int q = 0; q < 4; q++)
            draw.AddRange(["-fill", "rgb(" + string.Join(",", s_quarters[q]) + ")", "-draw", "rectangle " + corners[q]]);
        // Tag 1 has an empty string and adds no arguments, while "-rotate 180" becomes two.
        draw.AddRange(inStoredAs.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        draw.Add("stored.ppm");
        Tool("convert", draw.ToArray());
        // Going through PPM leaves no metadata behind, so the only orientation tag is the one
        // exiftool sets next.
        Tool("cjpeg", "-quality", "95", "-outfile", "page.jpg", "stored.ppm");
        // The "#" makes exiftool take the value as a raw number rather than as a description.
        Tool("exiftool", "-q", "-overwrite_original", "-Orientation#=" + inOrientation.ToString(CultureInfo.InvariantCulture), "page.jpg");

        EngineImage image = ImageUtils.LoadTexture(Path.Combine(_work, "page.jpg"))!;

        // Tags 5 to 8 are stored as 20 x 40, so width and height must be swapped along with the
        // pixels.
        Assert.Equal((40, 20), (image.Width, image.Height));
        // The size read without LoadTexture must be the upright one too, or layout and picture
        // would disagree.
        Assert.True(ImageUtils.TryReadSize(Path.Combine(_work, "page.jpg"), out int width, out int height));
        Assert.Equal((40, 20), (width, height));
        (int X, int Y)[] centres = [(10, 5), (30, 5), (10, 15), (30, 15)];
        // Samples the middle of each quarter, away from the edges where JPEG compression blends
        // neighbouring colours.
        for (int q = 0; q < 4; q++)
            Near(s_quarters[q], Pixel(image, centres[q].X, centres[q].Y), 24, "quarter " + q + " with tag " + inOrientation);
    }

    [Fact]
    public void A_photo_turned_a_quarter_is_fitted_to_the_window_by_its_upright_size()
    {
        Tool("convert", "-size", "400x200", "xc:rgb(30,30,220)", "stored.ppm");
        Tool("cjpeg", "-outfile", "page.jpg", "stored.ppm");
        Tool("exiftool", "-q", "-overwrite_original", "-Orientation#=6", "page.jpg");

        EngineImage image = ImageUtils.LoadTexture(Path.Combine(_work, "page.jpg"), new PageDecodeLimits(0, 0, new System.Numerics.Vector2(100, 100)))!;

        // Tag 6 makes the 400 x 200 picture 200 x 400 upright; fitting that in 100 x 100 scales by
        // 100 / 400 = 0.25, giving 50 x 100.
        Assert.Equal((50, 100), (image.Width, image.Height));
    }

    public enum Profile
    {
        AdobeRgb,
        ProPhoto,
        Cmyk,
        PngGamma,
    }

    /// <summary>
    /// The three colours are what must be shown after decoding. For the profile rows they are also
    /// what is drawn; the gamma row draws 128 and expects 188. CMYK has the widest tolerance, as
    /// its conversion is the least exact.
    /// </summary>
    [Theory]
    // sRGB lime kept in Adobe RGB is (144, 255, 60) there; sRGB red in ProPhoto (179, 70, 27).
    [InlineData(Profile.AdobeRgb, "page.jpg", 0, 255, 0, 6)]
    [InlineData(Profile.ProPhoto, "page.png", 255, 0, 0, 6)]
    [InlineData(Profile.Cmyk, "page.jpg", 200, 60, 50, 14)]
    // A mid grey stored linear (gamma 1.0) is lighter in sRGB.
    [InlineData(Profile.PngGamma, "page.png", 188, 188, 188, 4)]
    public void A_page_with_a_colour_profile_or_gamma_shows_its_colours_in_sRGB(Profile inProfile, string inFile, int inRed, int inGreen, int inBlue, int inTolerance)
    {
        string colour = "rgb(" + inRed + "," + inGreen + "," + inBlue + ")";
        switch (inProfile)
        {
            case Profile.AdobeRgb:
                // The first -profile labels the pixels as sRGB; the second converts them and
                // embeds the new profile. A decoder that ignored the profile would show the
                // converted numbers and miss the tolerance.
                Tool("convert", "-size", "16x16", "xc:" + colour, "-profile", SRGB, "-profile", "/usr/share/color/icc/colord/AdobeRGB1998.icc", inFile);
                break;
            case Profile.ProPhoto:
                Tool("convert", "-size", "16x16", "xc:" + colour, "-profile", SRGB, "-profile", "/usr/share/color/icc/colord/ProPhotoRGB.icc", inFile);
                break;
            case Profile.Cmyk:
                Tool("convert", "-size", "16x16", "xc:" + colour, "-profile", SRGB, "-profile", "/usr/share/color/icc/ghostscript/default_cmyk.icc", inFile);
                // Makes sure the file really is stored as CMYK; had the tool written RGB, the
                // colour check would prove nothing about CMYK pages.
                Assert.StartsWith("CMYK", Tool("identify", "-format", "%[colorspace]", inFile), StringComparison.Ordinal);
                break;
            case Profile.PngGamma:
                // An sRGB or iCCP chunk takes precedence over gamma, so both are left out and the
                // gamma alone decides. 128 / 255 = 0.502 as linear light encodes to about 0.737 in
                // sRGB, which is 188.
                Tool("convert", "-size", "16x16", "xc:rgb(128,128,128)", "-define", "png:exclude-chunk=sRGB,iCCP,cHRM,bKGD,tIME,date,tEXt,zTXt", "-set", "gamma", "1.0", inFile);
                break;
        }

        EngineImage image = ImageUtils.LoadTexture(Path.Combine(_work, inFile))!;

        Near([inRed, inGreen, inBlue], Pixel(image, 8, 8), inTolerance, inProfile.ToString());
    }

    [Theory]
    [InlineData("page.webp")]
    [InlineData("page.gif")]
    [InlineData("page.bmp")]
    public void A_page_in_another_format_the_image_library_reads_shows(string inFile)
    {
        Tool("convert", "-size", "30x20", "xc:rgb(200,40,40)", "first.png");
        if (inFile.EndsWith(".webp", StringComparison.Ordinal))
            Tool("cwebp", "-quiet", "-lossless", "first.png", "-o", inFile);
        else if (inFile.EndsWith(".gif", StringComparison.Ordinal))
        {
            // An animation: the page is its first frame.
            Tool("convert", "-size", "30x20", "xc:rgb(30,30,200)", "second.png");
            // The second frame is blue, so the red expected below also proves which frame was
            // taken.
            Tool("convert", "-delay", "50", "first.png", "second.png", inFile);
        }
        else
            Tool("convert", "first.png", inFile);
        // Pages keep the page name whatever their content.
        string page = Path.Combine(_work, DocumentInfo.PageFileName(1));
        // The page name ends in .png, so the decoder has to recognise the format from the content.
        File.Move(Path.Combine(_work, inFile), page);

        EngineImage image = ImageUtils.LoadTexture(page)!;

        Assert.Equal((30, 20), (image.Width, image.Height));
        Near([200, 40, 40], Pixel(image, 15, 10), 4, inFile);
    }

    public enum Unshowable
    {
        Tiff,
        Avif,
        TwelveBitJpeg,
        OverThePixelLimit,
        Empty,
        Damaged,
    }

    /// <summary>
    /// The format name is expected both in PageFormat and within the English sentence; it is empty
    /// for reasons that do not depend on a format.
    /// </summary>
    [Theory]
    [InlineData(Unshowable.Tiff, PageLoadRefusalKind.UnsupportedFormat, "TIFF")]
    [InlineData(Unshowable.Avif, PageLoadRefusalKind.UnsupportedFormat, "AVIF")]
    [InlineData(Unshowable.TwelveBitJpeg, PageLoadRefusalKind.UnsupportedFormat, "12-bit JPEG")]
    [InlineData(Unshowable.OverThePixelLimit, PageLoadRefusalKind.TooManyPixels, "")]
    [InlineData(Unshowable.Empty, PageLoadRefusalKind.EmptyPage, "")]
    [InlineData(Unshowable.Damaged, PageLoadRefusalKind.DamagedPage, "")]
    public void A_page_that_gives_no_picture_gets_the_reason_that_names_why(Unshowable inHow, PageLoadRefusalKind inKind, string inFormat)
    {
        // The number here must match the last argument to OfPage below, which looks for the page
        // in the folder.
        string page = Path.Combine(_work, DocumentInfo.PageFileName(2));
        switch (inHow)
        {
            case Unshowable.Tiff:
                // convert picks the format from the extension, so the file is written as .tiff and
                // renamed afterwards.
                Tool("convert", "-size", "30x20", "xc:red", "page.tiff");
                File.Move(Path.Combine(_work, "page.tiff"), page);
                break;
            // Only the head of a file is written, so the format must be recognised without any
            // picture data.
            case Unshowable.Avif:
                // The start of an AVIF file: its file-type box.
                File.WriteAllBytes(page, [0, 0, 0, 0x1C, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'a', (byte)'v', (byte)'i', (byte)'f', 0, 0, 0, 0,
                    (byte)'a', (byte)'v', (byte)'i', (byte)'f', (byte)'m', (byte)'i', (byte)'f', (byte)'1', (byte)'m', (byte)'i', (byte)'a', (byte)'f']);
                break;
            case Unshowable.TwelveBitJpeg:
                Tool("convert", "-size", "30x20", "xc:red", "stored.ppm");
                Tool("cjpeg", "-outfile", "page.jpg", "stored.ppm");
                byte[] jpeg = File.ReadAllBytes(Path.Combine(_work, "page.jpg"));
                // The frame header's sample precision, right after its marker and length.
                int frame = jpeg.AsSpan().IndexOf(new byte[] { 0xFF, 0xC0 });
                // Relies on cjpeg writing a baseline frame, whose marker is FF C0. Only the
                // declared precision changes; the compressed data stays as it was.
                jpeg[frame + 4] = 12;
                File.WriteAllBytes(page, jpeg);
                break;
            case Unshowable.OverThePixelLimit:
                // 48 megapixels, as a large camera's photo.
                File.WriteAllBytes(page, TestImages.PngClaiming(8000, 6000));
                break;
            case Unshowable.Empty:
                File.WriteAllBytes(page, []);
                break;
            case Unshowable.Damaged:
                File.WriteAllText(page, "not a picture");
                break;
        }
        // An unreadable page must come back as null, not as an exception.
        Assert.Null(ImageUtils.LoadTexture(page));

        PageLoadRefusal refusal = PageLoadRefusal.OfPage(_work, 1, 3, 2);

        Assert.Equal(inKind, refusal.Kind);
        Assert.Equal(inFormat, refusal.PageFormat);
        // The last arm stands for DamagedPage; a new kind needs an arm of its own or it will be
        // expected to read as damaged.
        string expected = inKind switch
        {
            PageLoadRefusalKind.UnsupportedFormat => "Could not be opened: page 2 is in " + inFormat + " format, which the app cannot show.",
            PageLoadRefusalKind.TooManyPixels => "Could not be opened: page 2 is larger than 40 megapixels.",
            PageLoadRefusalKind.EmptyPage => "Could not be opened: page 2 is an empty file.",
            _ => "Could not be opened: page 2 is damaged.",
        };
        Assert.Equal(expected, refusal.Describe());
        // The language is shared static state, so it is switched only after the English text has
        // been checked. The same refusal must then answer in Chinese, which means Describe picks
        // its words when called.
        LanguageData.SetLanguage(eLanguage.zh, true);
        Assert.Contains("第 2 页", refusal.Describe(), StringComparison.Ordinal);
    }
}
