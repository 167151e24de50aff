using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using App;
using Desktop;
using Engine;

namespace Benchmarks;

/// <summary>
/// What the window costs when nothing on it changes, and that drawing only on change costs nothing
/// while things move. Idle: the app's processor time (from the kernel's accounting, user and system)
/// over 20 s on the kit list, a kit's document list, the reader, the drawing page and the web view,
/// each left alone, against an idle chromium window on a still page in the same run, and against the
/// kit list drawn every frame (the continuous loop). Moving: frames a second while a zoomed page glides, the
/// kit list springs back from a pull and a video plays in the web view, drawn on change against drawn
/// every frame. Latency: a pointer move made through the X server's test extension to the frame that
/// shows it, both ways. Each run is a process of its own. Needs a display and chromium.
/// </summary>
public sealed class IdleFrameBenchmark : IBenchmark
{
    public const string RUN_ONE = "idle-frames-run";
    const double WARM_UP = 10, SETTLE_LIMIT = 60, IDLE_SECONDS = 20, MOVING_SECONDS = 6, MOVING_FROM = 2;

    public string Name => "idle-frames";

    static readonly (string Name, string Variable, string Value)[] s_screens =
    [
        ("kit list", "", ""),
        ("a kit's document list", CATALOGUE_PREVIEW, "kit=K1"),
        ("reader", READER_PREVIEW, "reader"),
        ("drawing page", READER_PREVIEW, "reader,drawing,strokes"),
        ("web view", READER_PREVIEW, "reader,web"),
    ];

    const string CATALOGUE_PREVIEW = Desktop.Previews.CataloguePreview.VARIABLE;
    const string READER_PREVIEW = Desktop.Previews.ReaderPreview.VARIABLE;

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- idle-frames");
            return;
        }
        string? chromium = Desktop.Browser.BrowserProcess.Find("");
        if (chromium == null)
        {
            Console.WriteLine("skipped: needs chromium (the reference)");
            return;
        }
        string folder = Directory.CreateTempSubdirectory("idle-frames-").FullName;
        try
        {
            Idle(folder, chromium);
            Moving();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Idle -------------------------------------------------------------------------------------------

    static void Idle(string inFolder, string inChromium)
    {
        // The idle runs side by side: none of them takes the processor from another.
        var runs = new List<(string Name, Process Process)>();
        for (int i = 0; i < s_screens.Length; i++)
        {
            var (name, variable, value) = s_screens[i];
            runs.Add((name, StartApp(Path.Combine(inFolder, "app" + i), variable, value, continuous: false)));
        }
        runs.Add(("chromium, a still page", StartChromium(inChromium, Path.Combine(inFolder, "chromium"))));
        try
        {
            var cpu = MeasureTogether(runs.Select(r => r.Process).ToList(), WARM_UP, IDLE_SECONDS);
            double reference = cpu[^1].Total;
            Console.WriteLine(F($"idle over {IDLE_SECONDS:0} s, share of one core (chromium on a still page: {reference:0.00} %):"));
            for (int i = 0; i < s_screens.Length; i++)
            {
                var (own, children, _) = cpu[i];
                string browser = children > 0 ? F($" (its browser {children:0.00} %)") : "";
                Console.WriteLine(F($"  {runs[i].Name}: {own:0.00} %{browser}, {Ratio(own, reference)} chromium's"));
            }
        }
        finally
        {
            foreach (var (_, p) in runs) Stop(p);
        }
        // The kit list drawn every frame, alone (it takes a core of its own).
        var continuous = StartApp(Path.Combine(inFolder, "continuous"), "", "", continuous: true);
        var idle = StartApp(Path.Combine(inFolder, "again"), "", "", continuous: false);
        try
        {
            var cpu = MeasureTogether([continuous, idle], WARM_UP, IDLE_SECONDS, inUntilSettled: false);
            Console.WriteLine(F($"  kit list drawn every frame: {cpu[0].Own:0.0} % against {cpu[1].Own:0.00} % drawn on change: {Ratio(cpu[1].Own, cpu[0].Own)}"));
        }
        finally
        {
            Stop(continuous);
            Stop(idle);
        }
    }

    static string Ratio(double a, double b) => b <= 0 ? "n/a" : a / b >= 0.01 ? F($"{a / b:0.00}x") : F($"{a / b:0.0000}x");

    static Process StartApp(string inData, string inVariable, string inValue, bool continuous)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(typeof(DesktopHost).Assembly.Location);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(inData);
        if (continuous) start.ArgumentList.Add("--continuous");
        start.Environment.Remove(CATALOGUE_PREVIEW);
        start.Environment.Remove(READER_PREVIEW);
        if (inVariable.Length > 0) start.Environment[inVariable] = inValue;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static Process StartChromium(string inExecutable, string inProfile)
    {
        var start = new ProcessStartInfo(inExecutable) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Desktop.Browser.BrowserProcess.RunsAsRoot) start.ArgumentList.Add("--no-sandbox");
        foreach (var a in new[] { "--user-data-dir=" + inProfile, "--no-first-run", "--no-default-browser-check", "--disable-extensions", "--window-size=540,960",
                     "data:text/html,<html><body style='font:20px sans-serif;margin:40px'><h1>Kits</h1><p>A still page.</p></body></html>" })
            start.ArgumentList.Add(a);
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    /// <summary>Each process's share of one core over the same spell: its own, and that of the processes it started.</summary>
    static List<(double Own, double Children, double Total)> MeasureTogether(List<Process> inProcesses, double inWarmUp, double inSeconds, bool inUntilSettled = true)
    {
        Thread.Sleep(TimeSpan.FromSeconds(inWarmUp));
        // Start-up (the launch refresh, pictures, the page) takes longer on a busy machine: the spell
        // measured begins once every process has had a quiet second, or after a minute.
        var settle = Stopwatch.StartNew();
        var quiet = new bool[inProcesses.Count];
        while (inUntilSettled && !quiet.All(q => q) && settle.Elapsed.TotalSeconds < SETTLE_LIMIT)
        {
            var a = inProcesses.Select(p => TreeTicks(p.Id)).ToList();
            Thread.Sleep(1000);
            for (int i = 0; i < quiet.Length; i++) quiet[i] |= TreeTicks(inProcesses[i].Id) - a[i] <= 1;
        }
        if (inUntilSettled) Console.WriteLine(F($"  (settled {inWarmUp + settle.Elapsed.TotalSeconds:0} s after the start{(quiet.All(q => q) ? "" : "; not all of them")})"));
        foreach (var p in inProcesses)
            if (p.HasExited) Console.WriteLine(F($"  (process {p.Id} ended early, exit code {p.ExitCode}; its figure is 0)"));
        var before = inProcesses.Select(p => (Own: Ticks(p.Id), Children: TreeTicks(p.Id) - Ticks(p.Id))).ToList();
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(inSeconds));
        double seconds = clock.Elapsed.TotalSeconds;
        var result = new List<(double, double, double)>();
        for (int i = 0; i < inProcesses.Count; i++)
        {
            long own = Ticks(inProcesses[i].Id), tree = TreeTicks(inProcesses[i].Id);
            double ownShare = (own - before[i].Own) * 100.0 / TICKS_PER_SECOND / seconds;
            double childShare = Math.Max(0, (tree - own - before[i].Children) * 100.0 / TICKS_PER_SECOND / seconds);
            result.Add((ownShare, childShare, ownShare + childShare));
        }
        return result;
    }

    // The kernel counts in clock ticks of 1/100 s on Linux.
    const double TICKS_PER_SECOND = 100;

    /// <summary>User and system time of a process in clock ticks; 0 when it is gone.</summary>
    static long Ticks(int inPid)
    {
        var fields = StatFields(inPid);
        return fields == null ? 0 : long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    /// <summary>The fields of /proc/PID/stat after the command name (the first is the state).</summary>
    static string[]? StatFields(int inPid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{inPid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>The time of a process and of every living process below it.</summary>
    static long TreeTicks(int inPid)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            var fields = StatFields(pid);
            if (fields == null) continue;
            int parent = int.Parse(fields[1], CultureInfo.InvariantCulture);
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = new();
            list.Add(pid);
        }
        long total = 0;
        var stack = new Stack<int>([inPid]);
        while (stack.Count > 0)
        {
            int pid = stack.Pop();
            total += Ticks(pid);
            if (children.TryGetValue(pid, out var list)) foreach (int c in list) stack.Push(c);
        }
        return total;
    }

    // Moving and latency -------------------------------------------------------------------------

    static void Moving()
    {
        Console.WriteLine(F($"moving, frames a second from {MOVING_FROM:0} s to {MOVING_SECONDS:0} s while something moves, drawn on change against every frame (target 120; the median of {REPEATS} runs each, taken in turn):"));
        foreach (string motion in new[] { "scroll", "spring", "video" })
        {
            var onChangeRuns = new List<Dictionary<string, double>>();
            var continuousRuns = new List<Dictionary<string, double>>();
            for (int i = 0; i < REPEATS; i++)
            {
                onChangeRuns.Add(RunChild("on-change", motion));
                continuousRuns.Add(RunChild("continuous", motion));
            }
            var onChange = Medians(onChangeRuns);
            var continuous = Medians(continuousRuns);
            if (!onChange.TryGetValue("rate", out double a) || !continuous.TryGetValue("rate", out double b))
            {
                Console.WriteLine($"  {motion}: no result");
                continue;
            }
            string shown = onChange.TryGetValue("shown", out double s1) && continuous.TryGetValue("shown", out double s2)
                ? F($"; page frames shown {s1:0.0} and {s2:0.0} a second, {Ratio(s1, s2)}") : "";
            Console.WriteLine(F($"  {motion}: {a:0.0} against {b:0.0}, {Ratio(a, b)}{shown}"));
        }
        var fast = Medians([RunChild("on-change", "latency"), RunChild("on-change", "latency"), RunChild("on-change", "latency")]);
        var steady = Medians([RunChild("continuous", "latency"), RunChild("continuous", "latency"), RunChild("continuous", "latency")]);
        if (fast.TryGetValue("median", out double m1) && steady.TryGetValue("median", out double m2))
            Console.WriteLine(F($"pointer move to its frame drawn: median {m1 * 1000:0.0} ms (longest {fast["longest"] * 1000:0.0}) on change against {m2 * 1000:0.0} ms (longest {steady["longest"] * 1000:0.0}) every frame: {Ratio(m1, m2)}"));
        else Console.WriteLine("latency: no result");
    }

    /// <summary>Runs of each kind, taken in turn with the other kind, so a busy spell of the machine falls on both.</summary>
    const int REPEATS = 3;

    static Dictionary<string, double> Medians(List<Dictionary<string, double>> inRuns)
    {
        var result = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (string key in inRuns.SelectMany(r => r.Keys).Distinct())
        {
            var values = inRuns.Where(r => r.ContainsKey(key)).Select(r => r[key]).Order().ToList();
            result[key] = values[values.Count / 2];
        }
        return result;
    }

    static Dictionary<string, double> RunChild(string inMode, string inMotion)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(RUN_ONE);
        start.ArgumentList.Add(inMode);
        start.ArgumentList.Add(inMotion);
        start.Environment.Remove(CATALOGUE_PREVIEW);
        start.Environment.Remove(READER_PREVIEW);
        using var child = Process.Start(start)!;
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (!line.StartsWith("figure ", StringComparison.Ordinal))
            {
                if (line.StartsWith("error", StringComparison.Ordinal)) Console.WriteLine($"  [{inMode} {inMotion}] {line}");
                continue;
            }
            var parts = line.Split(' ');
            if (parts.Length == 3 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) figures[parts[1]] = value;
        }
        if (!child.WaitForExit(120_000)) child.Kill(true);
        return figures;
    }

    /// <summary>One moving run in the window, in its own process: prints its figures.</summary>
    public static void RunOne(string inMode, string inMotion)
    {
        string folder = Directory.CreateTempSubdirectory("idle-frames-run-").FullName;
        try
        {
            // A page zoomed in, to glide over; the kit list, to pull and let spring back.
            if (inMotion == "scroll") Environment.SetEnvironmentVariable(READER_PREVIEW, "reader,zoom=2");
            var services = new Services(Path.Combine(folder, "data"), Path.Combine(AppContext.BaseDirectory, "assets"));
            Platform.Use(services);
            services.Application.UrlOpener = _ => { };
            WebView.CreateEmbeddedWebView = go => (Desktop.Browser.BrowserWebView)go.AddComponent(new Desktop.Browser.BrowserWebView());
            using var embedded = Demo.EmbeddedDefaultStartup.Apply(false, services.Folders.DataPath);
            bool latency = inMotion == "latency";
            var options = new HostOptions { Width = 540, Height = 960, Continuous = inMode == "continuous", Seconds = latency ? 12 : MOVING_SECONDS + 4 };
            var driver = new Driver(inMotion);
            using var host = new DesktopHost(options, services, world =>
            {
                Startup.Compose(world, options);
                var holder = world.CreateObject("benchmark driver");
                holder.DontDestroyOnLoad();
                holder.AddComponent(driver);
            });
            if (latency) host.FrameDrawn += driver.Frame;
            host.FrameDrawn += h => driver.WindowOrigin = (h.Window.ClientBounds.X, h.Window.ClientBounds.Y);
            host.Run();
            if (latency) driver.ReportLatency();
            else
            {
                double origin = driver.MovingSince;
                Console.WriteLine(F($"figure rate {RateBetween(host, origin + MOVING_FROM, origin + MOVING_SECONDS)}"));
                if (driver.ShownBetween is { } shown) Console.WriteLine(F($"figure shown {shown}"));
            }
            foreach (var line in services.Log.TextsOf(LogLevel.Error)) Console.WriteLine("error: " + line);
        }
        finally
        {
            Environment.SetEnvironmentVariable(READER_PREVIEW, null);
            Directory.Delete(folder, recursive: true);
        }
    }

    // Frames a second between two moments of the host's clock (seconds since its first frame).
    // Over the frames of motion only: a spring that settles before the next pull leaves a rest that the
    // window drawn on change spends drawing nothing, which is not a slower frame rate.
    static double RateBetween(DesktopHost inHost, double inFrom, double inTo) => inHost.Stats.RateWhileMoving(inFrom, inTo, MAX_FRAME_GAP);

    /// <summary>A gap between two frames longer than this is a rest, not a frame of motion (a frame at 10 a second).</summary>
    const double MAX_FRAME_GAP = 0.1;

    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keeps something moving on the screen from its start on, as a user would.</summary>
    sealed class Driver(string inMotion) : Component
    {
        readonly List<double> _latencies = new();
        readonly Stopwatch _clock = Stopwatch.StartNew();
        double _moveSentAt = -1;
        Vector2 _before;
        int _shownAtStart = -1;

        /// <summary>Where the window's drawable area lies on the screen.</summary>
        public (int X, int Y) WindowOrigin { get; set; }

        /// <summary>Seconds of the host's clock at which the motion began (its frames are counted from here).</summary>
        public double MovingSince { get; private set; }

        /// <summary>Page frames of the web view shown a second over the counted spell (the video's own rate).</summary>
        public double? ShownBetween { get; private set; }

        protected override void Start() => StartRoutine(Drive());

        System.Collections.IEnumerator Drive()
        {
            // The launch refresh and the screen's own opening first.
            yield return new WaitForSecondsRealtime(inMotion == "scroll" ? 4f : 3f);
            MovingSince = Time.RealtimeSinceStartup;
            if (inMotion == "video")
            {
                var kit = DBConnectionManager.DownloadedKitInfos?.FirstOrDefault(k => !string.IsNullOrEmpty(k.Video_URL));
                if (kit != null) WebView.instance?.OpenUrl(kit.Video_URL);
                yield return new WaitForSecondsRealtime((float)MOVING_FROM);
                _shownAtStart = Shown();
                double from = Time.RealtimeSinceStartup;
                yield return new WaitForSecondsRealtime((float)(MOVING_SECONDS - MOVING_FROM));
                ShownBetween = (Shown() - _shownAtStart) / (Time.RealtimeSinceStartup - from);
                yield break;
            }
            if (inMotion == "latency")
            {
                using var pointer = XPointer.Open();
                if (pointer == null)
                {
                    Console.WriteLine("error: the X server's test extension is not there");
                    yield break;
                }
                for (int i = 0; i < 30; i++)
                {
                    yield return new WaitForSecondsRealtime(0.25f);
                    _before = Input.MousePosition;
                    _moveSentAt = _clock.Elapsed.TotalSeconds;
                    var (x, y) = WindowOrigin;
                    pointer.MoveTo(x + 100 + (i % 2) * 200, y + 300);
                }
                yield return new WaitForSecondsRealtime(0.25f);
                yield break;
            }
            var scroll = Scrolls().OrderByDescending(s => s.Content!.Rect.Height).FirstOrDefault();
            int n = 0;
            while (scroll != null)
            {
                if (inMotion == "scroll")
                {
                    // A fling every 0.3 s, up and down in turn: the page never comes to rest nor reaches an edge.
                    scroll.Velocity = new Vector2(0, (n++ % 2 == 0 ? 1 : -1) * 800f);
                    World.Frames.Request();
                    yield return new WaitForSecondsRealtime(0.3f);
                }
                else
                {
                    // A pull below the top, let go: the list springs back (short of a refresh).
                    var content = scroll.Content!;
                    content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, -180f);
                    yield return new WaitForSecondsRealtime(0.5f);
                }
            }
        }

        IEnumerable<ScrollRect> Scrolls() => World.FindAll<ScrollRect>().Where(s => s.IsActiveAndEnabled && s.Content != null && s.Vertical);

        int Shown() => World.FindAll<Desktop.Browser.BrowserWebView>().Sum(w => w.Probes.FramesShown);

        public void Frame(DesktopHost inHost)
        {
            if (_moveSentAt < 0 || inHost.World.Input.MousePosition == _before) return;
            _latencies.Add(_clock.Elapsed.TotalSeconds - _moveSentAt);
            _moveSentAt = -1;
        }

        public void ReportLatency()
        {
            if (_latencies.Count == 0) return;
            var sorted = _latencies.Order().ToList();
            Console.WriteLine(F($"figure median {sorted[sorted.Count / 2]}"));
            Console.WriteLine(F($"figure longest {sorted[^1]}"));
        }
    }

    /// <summary>Moves the pointer through the X server's test extension, as a real mouse does.</summary>
    sealed class XPointer : IDisposable
    {
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr inName);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr inDisplay);
        [DllImport("libX11.so.6")] static extern int XFlush(IntPtr inDisplay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr inDisplay, int inScreen, int inX, int inY, ulong inDelay);

        readonly IntPtr _display;

        XPointer(IntPtr inDisplay) => _display = inDisplay;

        public static XPointer? Open()
        {
            try
            {
                IntPtr display = XOpenDisplay(IntPtr.Zero);
                return display == IntPtr.Zero ? null : new XPointer(display);
            }
            catch (DllNotFoundException)
            {
                return null;
            }
        }

        public void MoveTo(int inX, int inY)
        {
            _ = XTestFakeMotionEvent(_display, -1, inX, inY, 0);
            _ = XFlush(_display);
        }

        public void Dispose() => _ = XCloseDisplay(_display);
    }
}
