using System.Diagnostics;
using System.Globalization;
using App;
using Desktop;
using Engine;

namespace Benchmarks;

/// <summary>
/// The app in the real window with a SQLite catalogue of one kit of 2,000 documents (and one of 20):
/// how long the launch refresh takes to build the cards, how soon a kit's cards show after its card
/// is tapped, and the app's frame line (frames a second at its target of 120) while the document list
/// rests and while the wheel scrolls it, for the big kit and the small one. Needs a display.
/// </summary>
public sealed class CatalogueWindowBenchmark : IBenchmark
{
    public string Name => "catalogue-window";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- catalogue-window");
            return;
        }
        string folder = Directory.CreateTempSubdirectory("catalogue-window-").FullName;
        try
        {
            string file = Path.Combine(folder, "catalogue.sqlite");
            CatalogueFile.Create(file, 2000);
            Environment.SetEnvironmentVariable("KITCOMPANION_DB_PROVIDER", "Sqlite");
            Environment.SetEnvironmentVariable("KITCOMPANION_DB_SQLITE_FILE", file);
            var services = new Services(Path.Combine(folder, "data"), Path.Combine(AppContext.BaseDirectory, "assets"));
            Platform.Use(services);
            using var embedded = Demo.EmbeddedDefaultStartup.Apply(false, services.Folders.DataPath);
            var options = new HostOptions { Width = 540, Height = 960 };
            var script = new Script();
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

    /// <summary>Taps the kits in turn and measures, frame by frame, from the host's frame hook.</summary>
    sealed class Script
    {
        const double Phase = 3.0;
        readonly List<string> _lines = new();
        readonly Stopwatch _clock = Stopwatch.StartNew();
        readonly Queue<string> _kits = new(["K1", "K2", "K1"]);
        string _kit = "";
        string _state = "launch";
        double _since, _tapped, _lastFrame;
        double _buildFrame;
        DocumentUISpawner? _panel;
        ScrollRect? _scroll;
        int _frame;

        double Now => _clock.Elapsed.TotalSeconds;

        public void Frame(DesktopHost host)
        {
            double now = Now, frameTime = now - _lastFrame;
            _lastFrame = now;
            _frame++;
            switch (_state)
            {
                case "launch":
                    // The launch refresh builds every card in one frame: the longest frame until they exist.
                    _buildFrame = Math.Max(_buildFrame, _frame > 5 ? frameTime : 0);
                    if (DocumentUISpawner.listOfDocumentsDisplay.Count >= 2020 && _panel == null)
                    {
                        _lines.Add($"launch refresh: {DocumentUISpawner.listOfDocumentsDisplay.Count} cards built; longest frame {_buildFrame * 1000:F0} ms");
                        _panel = DocumentUISpawner.listOfDocumentsDisplay[0].GetComponentInParent<DocumentUISpawner>();
                        _scroll = DocumentUISpawner.listOfDocumentsDisplay[0].GetComponentInParent<ScrollRect>();
                        Next(host, now);
                    }
                    break;
                case "opening":
                    var first = DocumentUISpawner.listOfDocumentsDisplay.FirstOrDefault(c => c.documentInfo?.ParentKitID == _kit);
                    if (_panel!.Opened && first != null && first.GameObject.ActiveInHierarchy)
                    {
                        _lines.Add($"kit {_kit}: its cards shown {(now - _tapped) * 1000:F0} ms after the tap");
                        Enter("settling", now);
                    }
                    break;
                case "settling":
                    if (now - _since > 1.0) Enter("idle", now);
                    break;
                case "idle":
                    if (now - _since > Phase)
                    {
                        _lines.Add(FrameLine(host, $"kit {_kit}, list at rest", _since, now));
                        Enter("scrolling", now);
                    }
                    break;
                case "scrolling":
                    // The wheel turned a notch every frame, down for a second and a half, then back up.
                    var e = new PointerEventData(host.World.EventSystem, 0) { ScrollDelta = new System.Numerics.Vector2(0, (now - _since) % 3.0 < 1.5 ? -0.2f : 0.2f) };
                    _scroll?.OnScroll(e);
                    if (now - _since > Phase)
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
                host.Exit();
                return;
            }
            _kit = _kits.Dequeue();
            var card = host.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<KitInfoDisplay>()).FirstOrDefault(k => k.kitInfo?.ID == _kit);
            card?.button?.Press();
            _tapped = now;
            Enter("opening", now);
        }

        // The app's own frame line, over one phase.
        string FrameLine(DesktopHost host, string inWhat, double inFrom, double inTo)
        {
            var stats = host.Stats;
            double origin = _clock.Elapsed.TotalSeconds - host.SecondsRunning;
            double rate = stats.RateBetween(inFrom - origin + 0.1, inTo - origin);
            var (mean, longest) = stats.WorkBetween(inFrom - origin + 0.1, inTo - origin);
            return string.Format(CultureInfo.InvariantCulture,
                "{0}: {1:0.0} frames a second (target {2}); the frame thread busy {3:0.00} ms a frame on average, {4:0.0} ms at most (room for {5:0} frames a second)",
                inWhat, rate, host.Services.Application.TargetFrameRate, mean * 1000, longest * 1000, mean > 0 ? 1 / mean : 0);
        }

        public void Report()
        {
            foreach (var line in _lines) Console.WriteLine(line);
        }
    }
}
