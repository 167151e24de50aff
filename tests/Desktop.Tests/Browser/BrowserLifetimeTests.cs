/*
 * Starts the real program as a child process on a fresh data folder, waits until a browser runs on
 * a profile below it, then lets the program close or kills it and checks that no such browser is
 * left. Browsers are found by scanning /proc, so the test needs Linux. Since real processes end in
 * their own time, conditions are polled through Within. Nested finally blocks first kill what
 * still runs and then delete the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Desktop.Tests.Browser;

/// <summary>The app's browser ends with the app, whether the app closes or is killed.</summary>
[Collection(WindowCollection.Name)]
public sealed class BrowserLifetimeTests
{
    /// <summary>Processes whose command line names the profile folder (the browser and its helpers).</summary>
    static List<int> BrowsersOf(string inProfiles)
    {
        var found = new List<int>();
        foreach (string dir in Directory.GetDirectories("/proc"))
        {
            // Numeric folder names under /proc are process ids; others, such as /proc/sys, are
            // skipped.
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                // Arguments in cmdline are separated by NUL characters. The text sought lies
                // inside one argument and is matched as a prefix of its path, so a profile in a
                // subfolder counts too.
                string cmdline = File.ReadAllText(Path.Combine(dir, "cmdline")).Replace('\0', ' ');
                if (cmdline.Contains("--user-data-dir=" + inProfiles, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process ended meanwhile.
            }
        }
        return found;
    }

    static bool Within(TimeSpan inLimit, Func<bool> inCondition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < inLimit)
        {
            if (inCondition()) return true;
            Thread.Sleep(100);
        }
        // A last look catches a condition that came true during the final sleep.
        return inCondition();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_browser_is_left_when_the_app_ends(bool inKilled)
    {
        string folder = Directory.CreateTempSubdirectory("browser-lifetime-").FullName;
        try
        {
            string data = Path.Combine(folder, "data");
            string profiles = Path.Combine(data, Desktop.Browser.BrowserWebView.PROFILES_FOLDER);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // When it is to be killed, the app gets 60 s, longer than the 40 s allowed for a
            // browser to appear, so it is still running at the kill; otherwise it closes by itself
            // after 6 s.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "KitCompanion.dll"), "--data-dir", data,
                         "--seconds", (inKilled ? 60 : 6).ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            psi.Environment[Previews.ReaderPreview.VARIABLE] = "reader,web";
            using var app = Process.Start(psi)!;
            // The output is discarded but must be read: a full pipe would block the app.
            app.OutputDataReceived += (_, _) => { };
            app.ErrorDataReceived += (_, _) => { };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            try
            {
                Assert.True(Within(TimeSpan.FromSeconds(40), () => BrowsersOf(profiles).Count > 0), "the app started no browser");
                if (inKilled)
                {
                    app.Kill(); // SIGKILL: the app gets no chance to tidy up
                }
                Assert.True(app.WaitForExit(60_000), "the app did not end");
                Assert.True(Within(TimeSpan.FromSeconds(15), () => BrowsersOf(profiles).Count == 0),
                    "browser processes left: " + string.Join(", ", BrowsersOf(profiles)));
                // A normal close must also remove the profile folders; after a kill only the
                // processes are checked.
                if (!inKilled)
                    Assert.Empty(Directory.Exists(profiles) ? Directory.GetDirectories(profiles) : []);
            }
            finally
            {
                if (!app.HasExited) app.Kill(entireProcessTree: true);
                foreach (int pid in BrowsersOf(profiles))
                {
                    // GetProcessById throws ArgumentException when the process has ended since the
                    // scan, which is the wanted state anyway.
                    try { Process.GetProcessById(pid).Kill(); }
                    catch (ArgumentException) { }
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
