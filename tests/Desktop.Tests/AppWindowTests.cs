using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Desktop.Tests;

/// <summary>
/// The host as a user starts it: one launch of the real program (window, showcase scene, real clock)
/// with a screenshot after three seconds, shared by the checks below.
/// </summary>
public sealed class AppLaunch : IDisposable
{
    public const double SECONDS = 3;

    public AppLaunch()
    {
        Folder = Directory.CreateTempSubdirectory("desktop-launch-").FullName;
        Screenshot = Path.Combine(Folder, "shot.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KitCompanion.dll"), "--data-dir", Path.Combine(Folder, "data"),
                     "--showcase", "--screenshot", Screenshot, "--seconds", SECONDS.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        Output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("The app did not close after its screenshot."); }
        Errors = stderr.Result;
        ExitCode = p.ExitCode;
    }

    public string Folder { get; }
    public string Screenshot { get; }
    public string Output { get; }
    public string Errors { get; }
    public int ExitCode { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

[Collection(WindowTestGroup.NAME)]
public class AppWindowTests(AppLaunch launch) : IClassFixture<AppLaunch>
{
    static readonly (byte, byte, byte) s_white = (255, 255, 255);
    static readonly (byte, byte, byte) s_accent = (0x2E, 0x7D, 0x6F);

    [Fact]
    public void The_window_opens_and_the_screenshot_is_the_window()
    {
        Assert.True(launch.ExitCode == 0, launch.Output + launch.Errors);
        Assert.True(File.Exists(launch.Screenshot), launch.Output + launch.Errors);
        var shot = Pixels.FromPng(launch.Screenshot);
        Assert.Equal((HostOptions.DEFAULT_WIDTH, HostOptions.DEFAULT_HEIGHT), (shot.Width, shot.Height));
        Assert.DoesNotContain("[Error]", launch.Output + launch.Errors);
    }

    [Fact]
    public void English_and_Chinese_text_show_at_their_places()
    {
        var shot = Pixels.FromPng(launch.Screenshot);
        // Header, at 540 x 960: "Kit Companion" in white on the accent bar, then a line that starts
        // with Chinese (活动套件的好帮手); a band between them stays plain accent.
        int english = shot.Count(28, 24, 200, 36, s_white, 30);
        int chinese = shot.Count(28, 70, 136, 20, s_white, 40);
        Assert.True(english > 300, $"{english} white pixels in the English title");
        Assert.True(chinese > 150, $"{chinese} white pixels in the Chinese subtitle");
        Assert.Equal(0, shot.Count(28, 62, 300, 4, s_white, 60));
        Assert.True(shot.Count(0, 0, 540, 20, s_accent, 6) > 540 * 20 * 0.95);
        // The list heading "Documents · 文档": dark ink on the light ground, in both halves.
        Assert.True(shot.Ink(28, 350, 85, 20) > 100);
        Assert.True(shot.Ink(128, 350, 36, 20) > 60);
    }

    [Fact]
    public void The_app_reports_its_frames_against_its_target_rate()
    {
        var m = Regex.Match(launch.Output, @"Drew (\d+) frames in ([\d.]+) s: [\d.]+ frames a second, ([\d.]+) after the first second \(target (\d+)\)");
        Assert.True(m.Success, launch.Output + launch.Errors);
        int target = int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.Equal(App.FPSLimiter.TARGET_FRAME_RATE, target);
        // How close the loop comes to the target is measured by the frame-rate benchmark, and the pacing
        // is tested on a clock the test moves (FramePacerTests): a rate measured here would depend on the machine's load.
    }
}
