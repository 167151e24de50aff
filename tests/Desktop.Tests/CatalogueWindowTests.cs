using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests;

/// <summary>
/// The catalogue screens in the real window: the program started with the catalogue preview (which
/// opens the app's first scene on the embedded default) and a screenshot once the launch refresh is
/// over. At the default 540 x 960 window a reference unit is 0.375 pixels (the app's largest scale).
/// </summary>
[Collection(WindowTestGroup.NAME)]
public class CatalogueWindowTests
{
    const double SECONDS = 4.5;
    static readonly (byte, byte, byte) s_white = (255, 255, 255);
    static readonly (byte, byte, byte) s_accent = (0x2E, 0x7D, 0x6F);
    static readonly (byte, byte, byte) s_placeholder = (0xE9, 0xE4, 0xDA);

    static (Pixels shot, string output) Launch(string steps)
    {
        string folder = Directory.CreateTempSubdirectory("catalogue-window-").FullName;
        try
        {
            string screenshot = Path.Combine(folder, "shot.png");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KitCompanion.dll"), "--data-dir", Path.Combine(folder, "data"),
                         "--screenshot", screenshot, "--seconds", SECONDS.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            psi.Environment[Previews.CataloguePreview.VARIABLE] = steps;
            using var p = Process.Start(psi)!;
            var stderr = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("The app did not close after its screenshot."); }
            output += stderr.Result;
            Assert.True(p.ExitCode == 0 && File.Exists(screenshot), output);
            return (Pixels.FromPng(screenshot), output);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_kit_list_shows_one_card_per_kit_with_its_picture()
    {
        var (shot, output) = Launch("start");
        Assert.DoesNotContain("[Error]", output);
        // The first card: a white card from y 75 to 195 with the picture framed at its left.
        Assert.True(shot.Count(300, 83, 140, 30, s_white, 6) > 140 * 30 * 0.95, "the first card's surface");
        int pictureWhite = shot.Count(36, 93, 84, 84, s_white, 20);
        int placeholder = shot.Count(36, 93, 84, 84, s_placeholder, 6);
        Assert.True(pictureWhite + placeholder < 84 * 84 / 4, "the first kit's picture has arrived");
        Assert.True(shot.Ink(138, 112, 90, 24) > 150, "the first kit's name");
        // The second card follows a gap of the page colour.
        Assert.True(shot.Count(300, 216, 140, 30, s_white, 6) > 140 * 30 * 0.95, "the second card's surface");
        Assert.True(shot.Ink(16, 14, 70, 30) > 150, "the title");
    }

    [Fact]
    public void A_kit_opens_its_documents_in_chinese_with_their_buttons()
    {
        var (shot, output) = Launch("zh,kit=K1");
        Assert.DoesNotContain("[Error]", output);
        // The kit's name in the middle of the top bar, and the first card's accent download button at its right.
        Assert.True(shot.Ink(200, 16, 140, 26) > 150, "the kit's name in the top bar");
        Assert.True(shot.Count(410, 160, 90, 30, s_accent, 12) > 90 * 30 / 2, "a download button");
    }
}
