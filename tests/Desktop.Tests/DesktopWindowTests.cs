/*
 * Drives the program's window through two checks. The first runs the window twice on one data
 * folder: the first run moves, resizes and goes fullscreen, and the second must open as the first
 * ended, so the two runs cannot be swapped or given separate folders. Their steps are iterators
 * that a WindowDriver in the world works through frame by frame, with a yield wherever the window
 * needs time to answer. The second check asks for a different pointer shape every two frames and
 * compares it with the one shown.
 */
using System.Collections;
using Desktop.Window;
using Engine;
using static Desktop.Tests.WindowDriver;

namespace Desktop.Tests;

/// <summary>
/// The real window as the desktop sees it: its icon, its minimum size, its place kept across runs,
/// F11 and Alt+Enter for fullscreen; moved and resized through the X server, keys pressed there.
/// </summary>
[Collection(WindowTestGroup.NAME)]
public sealed class DesktopWindowTests
{
    static void Run(string inDataDir, Func<WindowDriver, IEnumerator> inSteps)
    {
        // Assigned in the setup callback below. The steps lambda and the frame callback read this
        // variable only when they are called, so both find the driver even though it is still null
        // here.
        WindowDriver? driver = null;
        var log = new List<string>();
        WindowRun.Run(new HostOptions { Width = 540, Height = 960, Seconds = 60, RemembersWindow = true }, world =>
        {
            world.Services.Log.LineWritten += line => { lock (log) log.Add(line.Text); };
            var holder = world.CreateObject("Window driver");
            driver = (WindowDriver)holder.AddComponent(new WindowDriver { Steps = () => inSteps(driver!), RealInput = true, LeavesWindowPlace = true });
        }, h => driver!.OnFrame(h), inDataDir);
        // The driver gets a copy of the log, taken under the same lock that the line handler uses,
        // so a late line cannot change the list while it is being examined.
        lock (log) driver!.AssertFinished(log.ToList());
    }

    [Fact]
    public void The_window_has_its_icon_and_minimum_size_keeps_its_place_across_runs_and_switches_fullscreen_with_F11_and_Alt_Enter()
    {
        string data = Directory.CreateTempSubdirectory("desktop-window-").FullName;
        try
        {
            Run(data, First);
            // The run ended fullscreen, so the last field is now 1, while the first four still
            // hold the windowed place (240, 130, 600 x 700) rather than the display's size.
            Assert.Equal("240,130,600,700,0,1", new Preferences(data).GetString(WindowPlace.PREFERENCE_KEY));
            Run(data, Again);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        IEnumerator First(WindowDriver driver)
        {
            yield return Wait(0.3);
            var host = driver.Host;
            var window = host.DesktopWindow;
            Assert.True(window.HasIcon);
            Assert.Equal((DesktopWindow.MIN_WIDTH, DesktopWindow.MIN_HEIGHT), WindowLibrary.MinimumSize(host.Window.Handle));
            yield return driver.AssertTitled("Kit Companion");
            string id = driver.XWindowId();

            // Moved and resized as a user would, through the X server: written down once it rests.
            yield return X("windowmove", id, "240", "130", "windowsize", id, "600", "700");
            yield return Until(() => host.Window.ClientBounds is { X: 240, Y: 130, Width: 600, Height: 700 }, "the window to move and resize");
            // The place is written only after the window has rested for SETTLE_SECONDS; the extra
            // half second keeps the check below from racing that write.
            yield return Wait(DesktopWindow.SETTLE_SECONDS + 0.5);
            Assert.Equal("240,130,600,700,0,0", driver.World.Services.Preferences.GetString(WindowPlace.PREFERENCE_KEY));

            // F11 fills the display; Alt+Enter gives the window its place back; F11 once more, and the run ends fullscreen.
            yield return X(driver.MoveTo(new(300, 300)));
            yield return X("key", "F11");
            yield return Until(() => window.IsFullscreen, "fullscreen");
            yield return Wait(0.5);
            yield return X("key", "alt+Return");
            yield return Until(() => !window.IsFullscreen && host.Window.ClientBounds is { Width: 600, Height: 700 }, "the window's place again");
            yield return Wait(0.5);
            yield return X("key", "F11");
            yield return Until(() => window.IsFullscreen, "fullscreen again");
            yield return Wait(0.3);
        }

        IEnumerator Again(WindowDriver driver)
        {
            yield return Wait(0.3);
            var host = driver.Host;
            var window = host.DesktopWindow;
            Assert.True(window.IsFullscreen, "the window opens fullscreen, as it was left");
            yield return X(driver.MoveTo(new(300, 300)));
            yield return X("key", "F11");
            // Leaving fullscreen in this run must give back the rectangle set in the first one,
            // which this process can know only from the data folder.
            yield return Until(() => !window.IsFullscreen && host.Window.ClientBounds is { X: 240, Y: 130, Width: 600, Height: 700 }, "the place kept from the last run");
        }
    }

    [Fact]
    public void The_pointer_takes_each_shape_the_interface_asks_for_from_the_frame_it_asks()
    {
        var seen = new List<(CursorShape Asked, CursorShape? Shown)>();
        // Each shape is asked for during two frames: counts 0 and 1 give shape 0, counts 8 and 9
        // give shape 4, and 10 starts over. Any ten frames in a row therefore cover five shapes,
        // and the last assertion fails if the enum gains a sixth while the 5 stays.
        WindowRun.Run(14, world => WindowRun.Draws(world, _ => { }, () => world.UI.RequestedCursor = (CursorShape)(world.Time.FrameCount / 2 % 5)),
            host => seen.Add((host.World.UI.RequestedCursor, host.DesktopWindow.ShownCursor)));
        Assert.All(seen, s => Assert.Equal(s.Asked, s.Shown));
        Assert.Equal(Enum.GetValues<CursorShape>(), seen.Select(s => s.Asked).Distinct().Order());
    }
}
