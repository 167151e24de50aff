using System.Diagnostics;
using System.Globalization;
using App;
using Desktop;
using Engine;
using XnaInput = Microsoft.Xna.Framework.Input;

namespace Benchmarks;

/// <summary>
/// The app in the real window with a SQLite catalogue of one kit of many documents (10,000 unless the
/// command line gives a number; <c>loose</c> after it gives the big kit's first document an age group
/// and the rest none) and one of 20, against the same run on a catalogue of 20 and 20 and on one whose
/// big kit is empty: the longest frame's work during the launch refresh (which builds every card),
/// during the big kit's opening (from the frame that takes the tap) and during a refresh of the whole
/// catalogue with the big kit open, against the frame budget and the small catalogue's; the refresh's
/// frame-thread time; the process's memory with the big kit open, against the empty catalogue's, per
/// document; and the app's frame line (frames a second at its target of 120) over the whole run, which
/// opens the big kit, the small one and the big one again, rests and scrolls each. Each catalogue runs
/// in a process of its own. Needs a display.
/// </summary>
public sealed class CatalogueWindowBenchmark : IBenchmark
{
    public const string RUN_ONE = "catalogue-window-run";

    /// <summary>The big kit's documents (the command line's number after the name, else 10,000).</summary>
    public static int Big { get; set; } = 10_000;

    /// <summary>Whether the big kit's documents after its first have no age group.</summary>
    public static bool Loose { get; set; }

    public string Name => "catalogue-window";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- catalogue-window");
            return;
        }
        int bigSize = Big;
        var big = RunChild(bigSize);
        var small = RunChild(20);
        var empty = RunChild(0);
        foreach (var (run, figures) in new[] { (bigSize, big), (20, small), (0, empty) })
        {
            if (figures.Count >= 5) continue;
            Console.WriteLine($"no result from the run with {run} documents; nothing to compare");
            return;
        }
        double budget = 1.0 / 120;
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "launch refresh, longest frame's work: {0:0.0} ms at {1:N0} documents = {2:0.00}x the frame budget ({3:0.0} ms at 20 documents: {4:0.0}x that)",
            big["launch"] * 1000, bigSize, big["launch"] / budget, small["launch"] * 1000, big["launch"] / small["launch"]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "big kit's opening, longest frame's work: {0:0.0} ms = {1:0.00}x the frame budget ({2:0.0} ms for the 20-document kit: {3:0.0}x that)",
            big["opening"] * 1000, big["opening"] / budget, small["opening"] * 1000, big["opening"] / small["opening"]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "refresh with the big kit open: {0:0.0} ms longest frame = {1:0.00}x the frame budget; {2:0.000} s of frame-thread work ({3:0.000} s at 20 documents: {4:0.0}x that)",
            big["refresh"] * 1000, big["refresh"] / budget, big["refresh-work"], small["refresh-work"], big["refresh-work"] / small["refresh-work"]));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "memory with the big kit open: {0:0} MB managed, {1:0} MB process; the empty catalogue {2:0} MB and {3:0} MB: {4:0.00} KB and {5:0.00} KB a document above it",
            big["managed"] / 1e6, big["process"] / 1e6, empty["managed"] / 1e6, empty["process"] / 1e6,
            (big["managed"] - empty["managed"]) / bigSize / 1000, (big["process"] - empty["process"]) / bigSize / 1000));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "frame line over the run: {0:0.0} frames a second at {1:N0} documents against {2:0.0} at 20: {3:0.00}x",
            big["rate"], bigSize, small["rate"], big["rate"] / small["rate"]));
    }

    /// <summary>Runs one catalogue in a process of its own and reads the figures it prints.</summary>
    static Dictionary<string, double> RunChild(int inDocuments)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the benchmark's assembly comes first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        start.ArgumentList.Add(RUN_ONE);
        start.ArgumentList.Add(inDocuments.ToString(CultureInfo.InvariantCulture));
        if (Loose) start.ArgumentList.Add("loose");
        using var child = Process.Start(start)!;
        var figures = new Dictionary<string, double>(StringComparer.Ordinal);
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            Console.WriteLine($"  [{inDocuments}] {line}");
            if (!line.StartsWith("figure ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            if (parts.Length == 3 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double value)) figures[parts[1]] = value;
        }
        child.WaitForExit();
        return figures;
    }

    /// <summary>One catalogue's run in the window (in its own process): prints its lines and its figures.</summary>
    public static void RunOne(int inDocuments, bool inLoose)
    {
        string folder = Directory.CreateTempSubdirectory("catalogue-window-").FullName;
        try
        {
            string file = Path.Combine(folder, "catalogue.sqlite");
            CatalogueFile.Create(file, inDocuments, inLoose);
            Environment.SetEnvironmentVariable("KITCOMPANION_DB_PROVIDER", "Sqlite");
            Environment.SetEnvironmentVariable("KITCOMPANION_DB_SQLITE_FILE", file);
            var services = new Services(Path.Combine(folder, "data"), Path.Combine(AppContext.BaseDirectory, "assets"));
            Platform.Use(services);
            using var embedded = Demo.EmbeddedDefaultStartup.Apply(false, services.Folders.DataPath);
            // Every frame drawn, also at rest: the script runs from the frame hook, and the frame line is the loop's pacing.
            var options = new HostOptions { Width = 540, Height = 960, Continuous = true };
            var script = new Script(inDocuments);
            using var host = new DesktopHost(options, services, world => Startup.Compose(world, options));
            host.FrameDrawn += script.Frame;
            host.Run();
            script.Report();
            foreach (var line in services.Log.TextsOf(LogLevel.Error)) Console.WriteLine("error: " + line);
        }
        finally
        {
            Environment.SetEnvironmentVariable("KITCOMPANION_DB_PROVIDER", null);
            Environment.SetEnvironmentVariable("KITCOMPANION_DB_SQLITE_FILE", null);
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Starts a refresh in the next frame's updates (as a pull's release does), then goes.</summary>
    sealed class Tap : Component
    {
        public UIRefreshControl? Refresh;

        protected override void Update()
        {
            Refresh?.StartRefresh();
            Refresh = null;
            World.Destroy(this);
        }
    }

    /// <summary>Taps the kits in turn and measures, frame by frame, from the host's frame hook.</summary>
    sealed class Script
    {
        const double PHASE = 3.0;
        readonly List<string> _lines = new();
        readonly Stopwatch _clock = Stopwatch.StartNew();
        readonly Queue<string> _kits;
        readonly int _cards;
        readonly Dictionary<string, double> _figures = new(StringComparer.Ordinal);
        double _runStart = -1, _openingFrom;
        string _kit = "";
        string _state = "launch";
        double _since, _tapped, _lastFrame;
        double _buildFrame, _refreshFrom;
        bool _refreshDone;
        DocumentUISpawner? _panel;
        ScrollRect? _scroll;
        int _frame;

        double Now => _clock.Elapsed.TotalSeconds;

        public Script(int inDocuments)
        {
            _cards = inDocuments + 20;
            // Without documents in the big kit, only the small one is opened.
            _kits = inDocuments > 0 ? new(["K1", "K2", "K1"]) : new(["K2"]);
        }

        // The longest work of the frames between two moments of this script's clock.
        static double Longest(DesktopHost host, double from, double to, Stopwatch clock)
        {
            double origin = clock.Elapsed.TotalSeconds - host.SecondsRunning;
            return host.Stats.WorkBetween(from - origin, to - origin).longest;
        }

        public void Frame(DesktopHost host)
        {
            double now = Now, frameTime = now - _lastFrame;
            _lastFrame = now;
            _frame++;
            switch (_state)
            {
                case "launch":
                    // The launch refresh builds the cards, a slice a frame: the longest frame until they all exist.
                    _buildFrame = Math.Max(_buildFrame, _frame > 5 ? frameTime : 0);
                    if (_runStart < 0 && _frame > 5) _runStart = now;
                    if (DocumentUISpawner.listOfDocumentsDisplay.Count >= _cards && _panel == null)
                    {
                        double work = Longest(host, _runStart, now + 0.5, _clock);
                        _figures["launch"] = work;
                        _lines.Add($"launch refresh: {DocumentUISpawner.listOfDocumentsDisplay.Count} cards built; longest frame {_buildFrame * 1000:F0} ms between frames, {work * 1000:F1} ms of work");
                        _panel = DocumentUISpawner.listOfDocumentsDisplay[0].GetComponentInParent<DocumentUISpawner>();
                        _scroll = DocumentUISpawner.listOfDocumentsDisplay[0].GetComponentInParent<ScrollRect>();
                        Next(host, now);
                    }
                    break;
                case "pressing":
                    // The press was read in the frame just drawn; the release comes with the next.
                    _mouseDown = false;
                    Enter("opening", now);
                    break;
                case "opening":
                    var first = DocumentUISpawner.listOfDocumentsDisplay.FirstOrDefault(c => c.documentInfo?.ParentKitID == _kit);
                    if (_panel!.Opened && first != null && first.GameObject.ActiveInHierarchy)
                    {
                        _lines.Add($"kit {_kit}: its cards shown {(now - _tapped) * 1000:F0} ms after the frame that took the press");
                        _openingFrom = _tapped;
                        Enter("settling", now);
                    }
                    break;
                case "settling":
                    if (now - _since > 1.0)
                    {
                        // The opening: from the frame that took the tap until the list has settled (its looks made).
                        string key = "opening";
                        if (!_figures.ContainsKey(key))
                        {
                            _figures[key] = Longest(host, _openingFrom, now, _clock);
                            GC.Collect();
                            GC.WaitForPendingFinalizers();
                            GC.Collect();
                            _figures["managed"] = GC.GetTotalMemory(true);
                            using var self = Process.GetCurrentProcess();
                            _figures["process"] = self.WorkingSet64;
                        }
                        if (!_figures.ContainsKey("refresh")) StartRefresh(host, now);
                        else Enter("idle", now);
                    }
                    break;
                case "refreshing":
                    if (_refreshDone)
                    {
                        // The control rests half a second after the refresh; that wait is not its work.
                        double origin = _clock.Elapsed.TotalSeconds - host.SecondsRunning;
                        double end = now - UIRefreshControl.END_DELAY;
                        _figures["refresh"] = Longest(host, _refreshFrom, end, _clock);
                        _figures["refresh-work"] = host.Stats.TotalWorkBetween(_refreshFrom - origin, end - origin);
                        _lines.Add(string.Format(CultureInfo.InvariantCulture, "refresh: {0:0.00} s until it ended, {1:0.000} s of frame-thread work, longest frame {2:0.0} ms",
                            end - _refreshFrom, _figures["refresh-work"], _figures["refresh"] * 1000));
                        Enter("idle", now);
                    }
                    else if (now - _since > 120)
                    {
                        _lines.Add("refresh: did not end in two minutes");
                        Enter("idle", now);
                    }
                    break;
                case "idle":
                    if (now - _since > PHASE)
                    {
                        _lines.Add(FrameLine(host, $"kit {_kit}, list at rest", _since, now));
                        Enter("scrolling", now);
                    }
                    break;
                case "scrolling":
                    // The wheel turned a notch every frame, down for a second and a half, then back up.
                    var e = new PointerEventData(host.World.EventSystem, 0) { ScrollDelta = new System.Numerics.Vector2(0, (now - _since) % 3.0 < 1.5 ? -0.2f : 0.2f) };
                    _scroll?.OnScroll(e);
                    if (now - _since > PHASE)
                    {
                        _lines.Add(FrameLine(host, $"kit {_kit}, wheel scrolling", _since, now));
                        _panel!.Close();
                        Enter("closing", now);
                    }
                    break;
                case "closing":
                    if (now - _since > 1.0) Next(host, now);
                    break;
            }
        }

        void Enter(string state, double now)
        {
            _state = state;
            _since = now;
        }

        void Next(DesktopHost host, double now)
        {
            if (_kits.Count == 0)
            {
                double origin = _clock.Elapsed.TotalSeconds - host.SecondsRunning;
                _figures["rate"] = host.Stats.RateBetween(_runStart - origin, now - origin);
                host.Exit();
                return;
            }
            _kit = _kits.Dequeue();
            var card = host.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<KitInfoDisplay>()).FirstOrDefault(k => k.kitInfo?.ID == _kit);
            if (card == null)
            {
                _lines.Add("kit " + _kit + ": no card to tap");
                host.Exit();
                return;
            }
            // The tap arrives as a user's does: as the mouse's state read at the start of the next frames
            // (pressed, then let go), so the opening is timed from the frame that takes the input, with
            // all the work the press and the release bring.
            var r = card.GameObject.RectTransform.ScreenRect;
            _mouseAt = ((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
            _mouseDown = true;
            host.MouseSource = Mouse;
            _tapped = now;
            Enter("pressing", now);
        }

        (int x, int y) _mouseAt;
        bool _mouseDown;

        XnaInput.MouseState Mouse()
        {
            var left = _mouseDown ? XnaInput.ButtonState.Pressed : XnaInput.ButtonState.Released;
            var up = XnaInput.ButtonState.Released;
            return new XnaInput.MouseState(_mouseAt.x, _mouseAt.y, 0, left, up, up, up, up);
        }

        // Starts a refresh of the whole catalogue in the next frame's updates, as a pull does.
        void StartRefresh(DesktopHost host, double now)
        {
            var control = host.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<UIRefreshControl>()).FirstOrDefault();
            if (control == null)
            {
                Enter("idle", now);
                return;
            }
            _refreshDone = false;
            UIRefreshControl.OnRefreshComplete += RefreshCompleted;
            host.World.RootObjects[0].AddComponent<Tap>().Refresh = control;
            _refreshFrom = now;
            Enter("refreshing", now);
        }

        void RefreshCompleted()
        {
            _refreshDone = true;
            UIRefreshControl.OnRefreshComplete -= RefreshCompleted;
        }

        // The app's own frame line, over one phase.
        string FrameLine(DesktopHost host, string what, double from, double to)
        {
            var stats = host.Stats;
            double origin = _clock.Elapsed.TotalSeconds - host.SecondsRunning;
            double rate = stats.RateBetween(from - origin + 0.1, to - origin);
            var (mean, longest) = stats.WorkBetween(from - origin + 0.1, to - origin);
            return string.Format(CultureInfo.InvariantCulture,
                "{0}: {1:0.0} frames a second (target {2}); the frame thread busy {3:0.00} ms a frame on average, {4:0.0} ms at most (room for {5:0} frames a second)",
                what, rate, host.Services.Application.TargetFrameRate, mean * 1000, longest * 1000, mean > 0 ? 1 / mean : 0);
        }

        public void Report()
        {
            foreach (var line in _lines) Console.WriteLine(line);
            foreach (var (key, value) in _figures) Console.WriteLine("figure " + key + " " + value.ToString("R", CultureInfo.InvariantCulture));
        }
    }
}
