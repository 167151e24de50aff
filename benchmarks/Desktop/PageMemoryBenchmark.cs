using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using App;
using Desktop;
using Engine;
using SkiaSharp;

namespace Benchmarks;

/// <summary>
/// Opening a 40-page document of A4 pages scanned at 300 dpi (2480 x 3508 PNG) in the real window and
/// reading it through, a page every 0.3 s: the process's peak memory from the moment before the
/// document is opened, against the page memory budget; and the longest frame while pages are turned,
/// against the frame budget of the app's 120 frames a second. Run twice, each in a process of its own
/// (a window per process): with this machine's default budget, and with a budget too small for the
/// pages at their window size, so that the budget decides their size. The frame figures come three
/// ways: the time between frames (what shows on screen, also what the rest of the machine takes), the
/// frame thread's time from its update to the end of its drawing, and that thread's processor time
/// (what the frame itself costs however busy the machine is); references in the same run are the same
/// page shown with nothing happening, and one page uploaded whole with its smaller copies in one frame
/// as the host did before. Needs a display (run under scripts/display.sh); BENCH_VERBOSE=1 lists the
/// frames that took more than 4 ms of processor time.
/// </summary>
public sealed class PageMemoryBenchmark : IBenchmark
{
    /// <summary>
    /// Decoded at four bytes a pixel, one page takes 2480 * 3508 * 4 = 34,799,360 bytes, and the 40
    /// together about 1.39 billion.
    /// </summary>
    public const int PAGES = 40, PAGE_WIDTH = 2480, PAGE_HEIGHT = 3508;
    /// <summary>
    /// When set and not empty, this makes Run act as the child; its value carries the page folder
    /// and the budget.
    /// </summary>
    public const string CHILD_VARIABLE = "KITCOMPANION_BENCH_PAGE_MEMORY_CHILD";
    /// <summary>
    /// Spread over 40 pages this leaves 8 megabytes a page, about a quarter of what a page takes at
    /// full size.
    /// </summary>
    const long TIGHT_BUDGET_MEGABYTES = 320;

    public string Name => "page-memory";

    public void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.WriteLine("skipped: needs a display; run it as  . scripts/display.sh && dotnet run --project benchmarks -c Release -- page-memory");
            return;
        }
        // This must come before the folder is made: a child that went past it would write the
        // pages again and start children of its own.
        if (Environment.GetEnvironmentVariable(CHILD_VARIABLE) is { Length: > 0 } child)
        {
            PageReadingRun.Measure(child);
            return;
        }

        // The random part keeps two runs at the same time from sharing, and deleting, each other's
        // pages.
        string folder = Path.Combine(Path.GetTempPath(), "kit-bench-pages-" + Guid.NewGuid().ToString("N"));
        try
        {
            var clock = Stopwatch.StartNew();
            PageReadingRun.WritePages(folder);
            // The PNG size is counted in millions of bytes, the decoded size in the app's own
            // megabyte constant.
            Console.WriteLine($"{PAGES} pages of {PAGE_WIDTH} x {PAGE_HEIGHT} written in {clock.Elapsed.TotalSeconds:F1} s, "
                + $"{Directory.GetFiles(PageReadingRun.PageFolder(folder)).Sum(f => new FileInfo(f).Length) / 1e6:F0} MB of PNG, "
                + $"{(double)PAGES * PAGE_WIDTH * PAGE_HEIGHT * 4 / PageSettings.MEGABYTE:F0} MB decoded at full size");
            // The word "default" is compared literally in Measure; any other text is parsed there
            // as a number of megabytes.
            foreach (string budget in new[] { "default", TIGHT_BUDGET_MEGABYTES.ToString(CultureInfo.InvariantCulture) })
            {
                var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true };
                // Under the dotnet host the process path is the host itself, which needs the
                // benchmark's assembly as its first argument.
                if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
                    start.ArgumentList.Add(typeof(PageMemoryBenchmark).Assembly.Location);
                start.ArgumentList.Add(Name);
                // Measure splits this at the bar: the folder comes first, then the budget.
                start.Environment[CHILD_VARIABLE] = folder + "|" + budget;
                using var process = Process.Start(start)!;
                // Reading to the end before waiting matters: a child that filled the pipe would
                // block on writing while the parent waited for its exit.
                string output = process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                foreach (string line in output.Split('\n'))
                {
                    // The report's first line starts with "budget" and its other lines, like the
                    // slow-frame lines, with two spaces. A new line in the report needs one of
                    // these beginnings to be shown.
                    if (line.StartsWith("  ", StringComparison.Ordinal) || line.StartsWith("budget", StringComparison.Ordinal))
                        Console.WriteLine(line);
                }
                // A failed child's output is printed whole, including the lines the filter above
                // dropped.
                if (process.ExitCode != 0) Console.WriteLine("the run failed: " + output);
            }
        }
        finally
        {
            // A folder that is missing or still in use must not hide the figures, or the exception
            // that led here.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}

/// <summary>One run of <see cref="PageMemoryBenchmark"/>, in its own process.</summary>
static class PageReadingRun
{
    const double TURN_SECONDS = 0.3;
    /// <summary>
    /// At 120 frames a second a turn comes every 36 frames, fewer than these 40, so at full rate
    /// the count restarts before it runs out and the whole reading counts as turn frames.
    /// </summary>
    const int TURN_FRAMES = 40; // frames after a turn counted as the turn's (the next page's upload finishes within them)

    /// <summary>
    /// The writer, the size sum and the link made in Measure all take the path from here, so they
    /// agree on it.
    /// </summary>
    public static string PageFolder(string root) => Path.Combine(root, "BENCH_D1_en");

    public static void WritePages(string root)
    {
        string folder = PageFolder(root);
        Directory.CreateDirectory(folder);
        // The upper bound is exclusive, so pages 1 to 40 are written. Each call has its own bitmap
        // and random generators, which lets them run in parallel, and the file names come from the
        // app's own naming.
        Parallel.For(1, PageMemoryBenchmark.PAGES + 1, n =>
            File.WriteAllBytes(Path.Combine(folder, DocumentInfo.PageFileName(n)), ScannedPage(n)));
    }

    // A scanned booklet page: paper with a faint grain, coloured panels, lines of "text" and a photo.
    static byte[] ScannedPage(int n)
    {
        int w = PageMemoryBenchmark.PAGE_WIDTH, h = PageMemoryBenchmark.PAGE_HEIGHT;
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(250, 248, 242));
            // Seeding with the page number gives each page its own look and the same layout in
            // every run.
            var random = new Random(n);
            using var paint = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 8; i++)
            {
                paint.Color = SKColor.FromHsv(random.Next(360), 40, 90);
                // Subtracting the panel's size from the range keeps each 700 x 500 panel wholly on
                // the page.
                canvas.DrawRoundRect(random.Next(w - 700), random.Next(h - 500), 700, 500, 40, 40, paint);
            }
            paint.Color = new SKColor(40, 40, 40);
            using var font = new SKFont(SKTypeface.Default, 300);
            canvas.DrawText(n.ToString(CultureInfo.InvariantCulture), w / 2f, 600, SKTextAlign.Center, font, paint);
            for (int line = 0; line < 100; line++)
            {
                // The last line starts at 900 + 99 * 24 = 3276, so the lines run down into the
                // area the noise below overwrites.
                float y = 900 + line * 24;
                for (float x = 150; x < w - 150; x += random.Next(20, 90))
                    canvas.DrawRect(x, y, random.Next(8, 60), 12, paint);
            }
        }
        // The noise goes straight into the bitmap's memory after the canvas is disposed. Its 900 x
        // 600 random pixels hardly compress, which gives the PNG the weight of a photo.
        var noise = new Random(n * 7);
        var pixels = bitmap.GetPixelSpan();
        for (int y = 2700; y < 3300; y++)
        for (int x = 800; x < 1700; x++)
        {
            // Byte offset of the pixel in rows of w * 4 bytes: x 800, y 2700 gives (2700 * 2480 +
            // 800) * 4 = 26,787,200. Alpha at i + 3 stays opaque, so the colours remain valid as
            // premultiplied values.
            int i = (y * w + x) * 4;
            pixels[i] = (byte)noise.Next(256); pixels[i + 1] = (byte)noise.Next(256); pixels[i + 2] = (byte)noise.Next(256);
        }
        using SKPixmap pixmap = bitmap.PeekPixels();
        using SKData data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.Sub, 3)) ?? throw new InvalidOperationException("PNG encoding failed");
        return data.ToArray();
    }

    public static void Measure(string argument)
    {
        string[] parts = argument.Split('|');
        string root = parts[0];
        var services = new Services(Directory.CreateTempSubdirectory("bench-pages-").FullName, AppContext.BaseDirectory, logToConsole: false, logToFile: false);
        Platform.Use(services);
        var pages = parts[1] == "default" ? PageSettings.Default : new PageSettings { MemoryBudgetBytes = long.Parse(parts[1], CultureInfo.InvariantCulture) * PageSettings.MEGABYTE };
        DeploymentSettings.Use(new DeploymentSettings(new DatabaseSettings(), new FtpSettings()) { Pages = pages });

        var document = new DocumentInfo { ID = "BENCH_D1", NumberOfPages = PageMemoryBenchmark.PAGES };
        // The document's folder in the data folder, as an unpacked package would be.
        string target = document.LocalDirectory_DocumentAssets;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.CreateSymbolicLink(target, PageFolder(root));

        Reading? reading = null;
        // Every frame drawn, also at rest: the script runs from the frame hook and compares turns with idle frames.
        var host = new DesktopHost(new HostOptions { Width = 540, Height = 960, Continuous = true }, services, world =>
        {
            var canvas = UIBuilder.CreateCanvas(world, "Bench", 0);
            var reader = ReaderScreen.Build(canvas);
            reading = (Reading)canvas.AddComponent(new Reading { Document = document, Viewer = reader.Viewer, Panel = reader.Panel });
            // What the document list does before it loads a document's pages.
            PageMemory.WindowSize = world.ScreenSize;
            canvas.SetActive(true);
        });
        var clock = Stopwatch.StartNew();
        double frameBegan = 0;
        host.FrameDrawn += h =>
        {
            var r = reading!;
            double now = clock.Elapsed.TotalMilliseconds;
            r.OnFrameDrawn(now - frameBegan, h);
            frameBegan = now;
            if (r.Done) h.Exit();
        };
        host.Run();
        reading!.Report(pages.MemoryBudgetBytes, services.Application.TargetFrameRate, services.Application.MaxTextureSize);
    }

    /// <summary>Loads the document with the app's routine, then turns a page every 0.3 s and keeps the figures.</summary>
    sealed class Reading : Component
    {
        public DocumentInfo Document = null!;
        public PDFViewer Viewer = null!;
        public UIPanel Panel = null!;
        public bool Done;

        /// <summary>
        /// The phases run forward in this order. Settling must stay first, since the phase field
        /// starts at the enum's zero value.
        /// </summary>
        enum Phase { Settling, Loading, Reading, Idle, Finished }
        const double IDLE_SECONDS = 3;
        double _idleSince;
        readonly List<double> _idleIntervals = new();
        Phase _phase;
        /// <summary>
        /// The largest int stands for "no turn yet": it is not below TURN_FRAMES, so loading frames
        /// are not taken for a turn's and the counter is not incremented past its range.
        /// </summary>
        int _frames, _framesSinceTurn = int.MaxValue, _turns;
        double _lastTurnAt, _loadStartedAt, _loadedAt;
        /// <summary>
        /// Both in bytes; the report takes the baseline off the peak, so start-up memory is not
        /// charged to the document.
        /// </summary>
        long _baseline, _peak;
        /// <summary>
        /// Zero in _wholeUploadCpu means the reference upload has not been measured yet.
        /// </summary>
        double _wholeUploadCpu, _longestLoadCpu;
        int _loadFrames;
        /// <summary>
        /// All in milliseconds. _updateAt and _updateCpu are stamped at the start of Update and
        /// subtracted in OnFrameDrawn; processor time is per thread, so both must run on the same
        /// one.
        /// </summary>
        double _longestTurnInterval, _longestLoadInterval, _gcBefore, _updateAt, _longestTurnWork, _idleWork, _updateCpu, _longestTurnCpu, _idleCpu;
        int _texturesHeld, _withTexture, _spares;
        readonly List<double> _turnIntervals = new();
        readonly Stopwatch _clock = Stopwatch.StartNew();

        protected override void Update()
        {
            _updateAt = _clock.Elapsed.TotalMilliseconds;
            _updateCpu = ThreadCpuMs();
            _frames++;
            // 120 frames, about a second at the target rate, let start-up finish before the
            // baseline is taken.
            if (_phase == Phase.Settling && _frames == 120)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                // The second collection frees the objects whose finalizers have just run, so that
                // they do not raise the baseline.
                GC.Collect();
                _baseline = Rss();
                // Reset right after the baseline is read, so the kernel's peak mark covers the
                // same stretch as the baseline.
                ResetPeak();
                // Set before the routine starts, because its callback moves the phase on to
                // Reading and a later assignment would undo that.
                _phase = Phase.Loading;
                _loadStartedAt = _clock.Elapsed.TotalSeconds;
                StartRoutine(Document.LoadAssetsAsync(() =>
                {
                    _loadedAt = _clock.Elapsed.TotalSeconds;
                    Document.PagesLoaded = true;
                    Viewer.Display(Document);
                    Panel.Open();
                    _phase = Phase.Reading;
                    _lastTurnAt = _clock.Elapsed.TotalSeconds;
                }, new Ref<int>(), null));
            }
            else if (_phase == Phase.Idle && _clock.Elapsed.TotalSeconds - _idleSince >= IDLE_SECONDS)
            {
                _phase = Phase.Finished;
                Done = true;
            }
            else if (_phase == Phase.Reading && _clock.Elapsed.TotalSeconds - _lastTurnAt >= TURN_SECONDS)
            {
                // On the last page there is nothing to turn to, so 40 pages make 39 turns before
                // the idle phase begins.
                if (Viewer.CurrentPageIndex >= Document.Pages.Count - 1)
                {
                    _phase = Phase.Idle;
                    _idleSince = _clock.Elapsed.TotalSeconds;
                    return;
                }
                Viewer.NextPage();
                _turns++;
                // Reset within the update step, so the frame that turns the page is itself counted
                // as the turn's first.
                _framesSinceTurn = 0;
                _lastTurnAt = _clock.Elapsed.TotalSeconds;
            }
        }

        

        public void OnFrameDrawn(double intervalMs, DesktopHost host)
        {
            if (_phase == Phase.Settling) return;
            if (Done && _wholeUploadCpu == 0) _wholeUploadCpu = UploadWhole(host.GraphicsDevice, Document.Pages[^1].Texture);
            // The frame that starts the load also collects the garbage for the baseline: left out.
            bool measuredLoad = _phase == Phase.Loading && _loadFrames++ > 0;
            if (measuredLoad) _longestLoadCpu = Math.Max(_longestLoadCpu, ThreadCpuMs() - _updateCpu);
            _peak = Math.Max(_peak, Rss());
            if (_phase == Phase.Idle && _framesSinceTurn >= TURN_FRAMES) _idleIntervals.Add(intervalMs);
            if (measuredLoad) _longestLoadInterval = Math.Max(_longestLoadInterval, intervalMs);
            if (_phase == Phase.Reading)
            {
                _texturesHeld = Document.Pages.Count(p => host.Renderer.Textures.Find(p.Texture) != null);
                _spares = host.Renderer.Textures.SpareCount;
                _withTexture = Viewer.PagesWithTexture.Count;
            }
            double gc = GC.GetTotalPauseDuration().TotalMilliseconds;
            double pump = host.Renderer.Textures.LastPumpMilliseconds;
            double workNow = _clock.Elapsed.TotalMilliseconds - _updateAt;
            double cpuNow = ThreadCpuMs() - _updateCpu;
            if (cpuNow > 4 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") != null)
                Console.WriteLine($"  slow frame {intervalMs:F1} ms, work {workNow:F1}, cpu {cpuNow:F1}, pages {Document.Pages.Count}: phase {_phase}, {_framesSinceTurn} after a turn, gc {gc - _gcBefore:F1} ms, pump {pump:F1} ms, staging {host.Renderer.Textures.StagingCount}");
            _gcBefore = gc;
            double work = _clock.Elapsed.TotalMilliseconds - _updateAt;
            double cpu = ThreadCpuMs() - _updateCpu;
            if (_phase == Phase.Idle && _framesSinceTurn >= TURN_FRAMES) _idleCpu = Math.Max(_idleCpu, cpu);
            if (_framesSinceTurn < TURN_FRAMES) _longestTurnCpu = Math.Max(_longestTurnCpu, cpu);
            if (_phase == Phase.Idle && _framesSinceTurn >= TURN_FRAMES) _idleWork = Math.Max(_idleWork, work);
            if (_framesSinceTurn < TURN_FRAMES)
            {
                _longestTurnWork = Math.Max(_longestTurnWork, work);
                // The interval ending with this frame: the turn's step and draw, and the uploads after it.
                _longestTurnInterval = Math.Max(_longestTurnInterval, intervalMs);
                _turnIntervals.Add(intervalMs);
                _framesSinceTurn++;
            }
        }

        public void Report(long budget, int rate, int maxTexture)
        {
            long hwm = PeakRss();
            long peak = Math.Max(_peak, hwm) - _baseline;
            long decoded = PageMemory.DecodedBytes(Document.Pages);
            var first = Document.Pages[0].Texture;
            double frameBudget = 1000.0 / rate;
            _turnIntervals.Sort();
            double p99 = Percentile(_turnIntervals, 0.99);
            _idleIntervals.Sort();
            double idleMax = _idleIntervals.Count == 0 ? 0 : _idleIntervals[^1];
            string Mb(long bytes) => (bytes / (double)PageSettings.MEGABYTE).ToString("F0", CultureInfo.InvariantCulture);
            Console.WriteLine($"budget {Mb(budget)} MB (texture limit {maxTexture}, window 540 x 960, largest zoom {ReaderScreen.MAX_ZOOM}):");
            Console.WriteLine($"  pages decoded at {first.Width} x {first.Height}, {Mb(decoded)} MB for {Document.Pages.Count} pages, loaded in {_loadedAt - _loadStartedAt:F1} s");
            Console.WriteLine($"  peak memory above the level before opening: {Mb(peak)} MB = {(double)peak / budget:F2}x the budget (target: within it)");
            Console.WriteLine($"  page textures on the card on the last page: {_texturesHeld} (the reader asks for {_withTexture}; {_spares} spare for reuse)");
            Console.WriteLine($"  longest frame during {_turns} page turns: {_longestTurnInterval:F1} ms = {_longestTurnInterval / frameBudget:F2}x the frame budget of {frameBudget:F1} ms (99th percentile {p99:F1} ms); while loading: {_longestLoadInterval:F1} ms");
            Console.WriteLine($"  longest work of the frame thread in a turn's frames (update to drawn, uploads included): {_longestTurnWork:F1} ms = {_longestTurnWork / frameBudget:F2}x the frame budget; idle: {_idleWork:F1} ms");
            Console.WriteLine($"  longest processor time of the frame thread in a turn's frames (what the frame itself costs, whatever else runs): {_longestTurnCpu:F1} ms = {_longestTurnCpu / frameBudget:F2}x the frame budget; idle: {_idleCpu:F1} ms");
            Console.WriteLine($"  reference, one of these pages uploaded whole with its smaller copies within one frame, as before: {_wholeUploadCpu:F1} ms of the frame thread's processor time; the longest turn now is {_longestTurnCpu / _wholeUploadCpu:F2}x that; while loading: {_longestLoadCpu:F1} ms");
            Console.WriteLine($"  reference, the same page shown with nothing happening for {IDLE_SECONDS:F0} s: longest frame {idleMax:F1} ms (99th percentile {Percentile(_idleIntervals, 0.99):F1} ms); turn / idle: {(idleMax > 0 ? _longestTurnInterval / idleMax : 0):F2}x");
        }

        /// <summary>
        /// Takes the entry at the rounded-down position: 200 values at 0.99 give index 198, the
        /// second largest. The cap keeps p = 1 inside the list, and an empty list gives 0.
        /// </summary>
        static double Percentile(List<double> sorted, double p) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];

        // What a first view cost before: the texture made, the pixels premultiplied and halved down to
        // 1 x 1, and every level uploaded, all on the frame thread in one frame.
        static double UploadWhole(Microsoft.Xna.Framework.Graphics.GraphicsDevice device, EngineImage image)
        {
            double began = ThreadCpuMs();
            using var texture = new Microsoft.Xna.Framework.Graphics.Texture2D(device, image.Width, image.Height, true, Microsoft.Xna.Framework.Graphics.SurfaceFormat.Color);
            // A separate buffer, so the page's own pixels are left unchanged.
            byte[] level = new byte[image.Pixels.Length];
            var src = image.Pixels;
            for (int i = 0; i < src.Length; i += 4)
            {
                // Adding 127 before dividing by 255 rounds to nearest: a colour of 200 at alpha
                // 128 gives (25600 + 127) / 255 = 100.
                int a = src[i + 3];
                level[i] = (byte)((src[i] * a + 127) / 255); level[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                level[i + 2] = (byte)((src[i + 2] * a + 127) / 255); level[i + 3] = (byte)a;
            }
            int w = image.Width, h = image.Height;
            texture.SetData(0, null, level, 0, level.Length);
            for (int l = 1; l < texture.LevelCount; l++)
            {
                // The short side reaches 1 first and has to stay there while the other goes on
                // halving: 2480 x 3508 takes 12 levels to come down to 1 x 1.
                int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
                var next = new byte[nw * nh * 4];
                for (int y = 0; y < nh; y++)
                for (int x = 0; x < nw; x++)
                {
                    // Each target pixel averages a 2 x 2 block. The clamp matters once a side is
                    // 1: both samples then fall on the same pixel instead of outside the level.
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1), y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                    // Adding 2 before the shift rounds the average: 10, 11, 11 and 11 sum to 43,
                    // and 45 >> 2 is 11.
                    for (int k = 0; k < 4; k++)
                        next[(y * nw + x) * 4 + k] = (byte)((level[(y0 * w + x0) * 4 + k] + level[(y0 * w + x1) * 4 + k] + level[(y1 * w + x0) * 4 + k] + level[(y1 * w + x1) * 4 + k] + 2) >> 2);
                }
                (level, w, h) = (next, nw, nh);
                texture.SetData(l, null, level, 0, level.Length);
            }
            // Counts this thread's processor time alone; work done on other threads is not in it.
            return ThreadCpuMs() - began;
        }

        /// <summary>
        /// Passed to the C library as its timespec, so field order and the 64-bit sizes must stay
        /// as they are.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        struct ClockTime { public long Seconds; public long Nanoseconds; }

        /// <summary>
        /// Returns 0 on success. ThreadCpuMs turns 2 s and 500,000,000 ns into 2500 ms, and gives 0
        /// when the call fails.
        /// </summary>
        [DllImport("libc", EntryPoint = "clock_gettime")]
        static extern int ClockGetTime(int clock, out ClockTime time);

        // The processor time this thread has used, in milliseconds (3: CLOCK_THREAD_CPUTIME_ID).
        static double ThreadCpuMs() => ClockGetTime(3, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;

        /// <summary>
        /// The resident memory at this moment, whereas VmHWM below is the highest it has been since
        /// the last reset.
        /// </summary>
        static long Rss() => StatusField("VmRSS:");

        static long PeakRss() => StatusField("VmHWM:");

        // Resets the kernel's peak-memory mark of this process to its current use.
        static void ResetPeak()
        {
            // Where the write is refused the run goes on, and the kernel's mark then still
            // includes the start-up's peak.
            try { File.WriteAllText("/proc/self/clear_refs", "5"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        /// <summary>
        /// Reads a field of the kernel's status text, given there in kB: "VmRSS: 2048 kB" keeps the
        /// digits 2048 and returns 2,097,152 bytes. A field that is not listed gives 0.
        /// </summary>
        static long StatusField(string name)
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(name, StringComparison.Ordinal)) continue;
                var digits = new string(line.Where(char.IsDigit).ToArray());
                return long.Parse(digits, CultureInfo.InvariantCulture) * 1024;
            }
            return 0;
        }
    }
}
