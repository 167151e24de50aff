using Desktop.Window;

namespace Desktop.Tests;

/// <summary>The window's kept place, read back from the preferences and fitted to the displays as they are.</summary>
public class WindowPlaceTests
{
    static readonly ScreenRect s_left = new() { X = 0, Y = 0, W = 1920, H = 1040 };
    static readonly ScreenRect s_right = new() { X = 1920, Y = 0, W = 1280, H = 1000 };

    [Theory]
    [InlineData("120,80,600,900,0,1", 120, 80, 600, 900, false, true)]
    [InlineData("-1500,-20,700,700,1,0", -1500, -20, 700, 700, true, false)]
    public void A_kept_line_reads_back_as_the_place_it_was_made_from(string inLine, int x, int y, int w, int h, bool maximised, bool fullscreen)
    {
        var place = WindowPlace.Parse(inLine);
        Assert.Equal(new WindowPlace(x, y, w, h, maximised, fullscreen), place);
        Assert.Equal(inLine, place!.Value.Format());
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3,4,0")]              // a number short
    [InlineData("1,2,3,4,0,0,7")]          // one too many
    [InlineData("1,2,0,400,0,0")]          // no width
    [InlineData("1,2,300,-4,0,0")]         // a negative height
    [InlineData("1,2,300,400,2,0")]        // maximised neither yes nor no
    [InlineData("1,2,300000,400,0,0")]     // beyond any screen
    [InlineData("1,2,3e2,400,0,0")]
    [InlineData("a,b,c,d,e,f")]
    public void A_damaged_line_is_no_place(string inLine) => Assert.Null(WindowPlace.Parse(inLine));

    [Theory]
    // On its display and within it: kept as it was.
    [InlineData(100, 50, 600, 900, 100, 50, 600, 900)]
    // On the second display: kept there.
    [InlineData(2000, 100, 500, 800, 2000, 100, 500, 800)]
    // Smaller than the minimum: grown to it.
    [InlineData(100, 50, 200, 300, 100, 50, 360, 560)]
    // Larger than its display: cut to it and pulled onto it.
    [InlineData(2000, 100, 3000, 3000, 1920, 0, 1280, 1000)]
    // Hanging off the right edge: pulled in whole.
    [InlineData(1700, 100, 600, 900, 1320, 100, 600, 900)]
    // On a display unplugged since (or off every screen): in the middle of the first display.
    [InlineData(5000, 3000, 600, 900, 660, 70, 600, 900)]
    [InlineData(-900, 100, 600, 900, 660, 70, 600, 900)]
    public void A_kept_place_is_fitted_to_the_displays_as_they_are(int x, int y, int w, int h, int outX, int outY, int outW, int outH)
    {
        var fitted = new WindowPlace(x, y, w, h, false, false).FitTo([s_left, s_right], DesktopWindow.MIN_WIDTH, DesktopWindow.MIN_HEIGHT);
        Assert.Equal((outX, outY, outW, outH), (fitted.X, fitted.Y, fitted.Width, fitted.Height));
    }

    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData(null, 96f, 1f)]
    [InlineData(null, 100f, 1f)]   // a little denser than ordinary: ordinary
    [InlineData(null, 125f, 1f)]
    [InlineData(null, 144f, 1.5f)]
    [InlineData(null, 192f, 2f)]
    [InlineData(null, 5000f, 1f)]  // nonsense from the display
    [InlineData(null, float.NaN, 1f)]
    [InlineData("2", 96f, 2f)]     // the desktop's own scale wins
    [InlineData("9", 192f, 2f)]    // an asked scale past belief falls back to the density
    [InlineData("x", 96f, 1f)]
    public void The_display_s_scale_comes_from_the_desktop_or_the_density(string? inAsked, float? inDpi, float outScale) =>
        Assert.Equal(outScale, DisplayScale.From(inAsked, inDpi));

    [Theory]
    [InlineData("Volcano Lab – Kit Companion", "Volcano Lab – Kit Companion")]
    [InlineData("Bad\nname\t– Kit Companion", "Bad name – Kit Companion")]
    [InlineData("\u0007", "Kit Companion")]
    [InlineData(null, "Kit Companion")]
    public void A_title_shows_without_control_characters_and_never_empty(string? inTitle, string outTitle) =>
        Assert.Equal(outTitle, DesktopWindow.Title(inTitle));

    [Fact]
    public void A_very_long_title_is_cut_with_an_ellipsis()
    {
        string title = DesktopWindow.Title(new string('x', 500) + " – Kit Companion");
        Assert.Equal(DesktopWindow.MAX_TITLE, title.Length);
        Assert.EndsWith("…", title, StringComparison.Ordinal);
    }
}
