using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Microsoft.Xna.Framework.Input;

namespace Desktop.Tests;

/// <summary>
/// Plays the mouse and the keyboard for the real window, one state per frame (the host reads them
/// through <see cref="DesktopHost.MouseSource"/> and <see cref="DesktopHost.KeyboardSource"/> and its
/// input mapping), and runs the steps of a test as a routine of the frame loop.
/// </summary>
sealed class WindowDriver : Component
{
    public MouseState Mouse = new(1, 1, 0, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
    public KeyboardState Keyboard;
    public Func<IEnumerator>? Steps;
    public bool Done;
    public Exception? Failure;

    /// <summary>When set, the steps drive the X server's own pointer (see <see cref="X"/>) and the driver plays no mouse or keyboard.</summary>
    public bool RealInput;

    /// <summary>With <see cref="RealInput"/>: leaves the window where it opened instead of putting it at <see cref="WINDOW_PLACE"/>.</summary>
    public bool LeavesWindowPlace;

    /// <summary>Where a window driven by real input is put on the screen: away from its origin, as a user's window is.</summary>
    public static readonly Microsoft.Xna.Framework.Point WINDOW_PLACE = new(173, 91);

    DesktopHost? _host;

    /// <summary>The window this driver plays for (known from its first drawn frame on).</summary>
    public DesktopHost Host => _host!;

    /// <summary>Where the Engine saw the pointer in each frame its left button was held (y up).</summary>
    public readonly List<Vector2> HeldPath = new();

    protected override void Start() => StartRoutine(Run());

    protected override void Update()
    {
        if (Input.GetMouseButton(0)) HeldPath.Add(Input.MousePosition);
    }

    /// <summary>How many different places the held pointer was seen at since the last <see cref="HeldPath"/> clear.</summary>
    public int HeldPlaces => HeldPath.Distinct().Count();

    IEnumerator Run()
    {
        var steps = Steps!();
        while (true)
        {
            try
            {
                if (!steps.MoveNext()) break;
            }
            catch (Exception e)
            {
                Failure = e;
                break;
            }
            yield return steps.Current;
        }
        Done = true;
    }

    /// <summary>Plays this driver's mouse and keyboard for the host.</summary>
    public void Drive(DesktopHost inHost)
    {
        inHost.MouseSource = () => Mouse;
        inHost.KeyboardSource = () => Keyboard;
    }

    string? _pendingShot;

    /// <summary>
    /// What the host does after each drawn frame for a test that only needs this driver: plays its
    /// input from the first frame, saves the screenshots the steps ask for, and closes the window once
    /// the steps are done.
    /// </summary>
    public void OnFrame(DesktopHost inHost)
    {
        _host = inHost;
        if (inHost.FramesDrawn == 1)
        {
            if (RealInput && !LeavesWindowPlace) inHost.Window.Position = WINDOW_PLACE;
            else Drive(inHost);
        }
        if (_pendingShot != null)
        {
            Screenshots.BackBufferCapture.SavePng(inHost.GraphicsDevice, _pendingShot);
            _pendingShot = null;
        }
        if (Done) inHost.Exit();
    }

    /// <summary>A step: the window's next drawn frame saved as a PNG (with <see cref="OnFrame"/>).</summary>
    public IEnumerator Screenshot(string inPath)
    {
        _pendingShot = inPath;
        return Until(() => _pendingShot == null, "the screenshot " + Path.GetFileName(inPath));
    }

    /// <summary>Fails the test when a step failed or the steps did not finish, with the log's last lines.</summary>
    public void AssertFinished(IReadOnlyList<string> inLog)
    {
        string tail = "\nLog:\n" + string.Join("\n", inLog.TakeLast(40));
        Assert.True(Failure == null, Failure + tail);
        Assert.True(Done, "The steps did not finish in time." + tail);
    }

    /// <summary>The mouse moves to the point (window pixels, y down), presses its left button for two frames and lets go.</summary>
    public IEnumerator Tap(Vector2 windowPoint)
    {
        foreach (var pressed in new[] { false, false, true, true, false, false })
        {
            var b = pressed ? ButtonState.Pressed : ButtonState.Released;
            Mouse = new MouseState((int)windowPoint.X, (int)windowPoint.Y, 0, b, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);
            yield return null;
        }
    }

    /// <summary>A window point (pixels, y down) on the X screen, where the window is now.</summary>
    public Vector2 OnScreen(Vector2 inWindowPoint)
    {
        var at = _host!.Window.Position;
        return inWindowPoint + new Vector2(at.X, at.Y);
    }

    /// <summary>
    /// A step: runs xdotool with the given commands (window points already turned into screen points),
    /// the frames going on meanwhile, and fails when it fails.
    /// </summary>
    public static IEnumerator X(params string[] inCommands)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string c in inCommands) psi.ArgumentList.Add(c);
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        yield return Until(() => p.HasExited, "xdotool " + string.Join(' ', inCommands));
        Assert.True(p.ExitCode == 0, "xdotool failed: " + errors.Result);
    }

    [System.Runtime.InteropServices.UnmanagedFunctionPointer(System.Runtime.InteropServices.CallingConvention.Cdecl)]
    delegate int GetWindowInfo(IntPtr inWindow, IntPtr outInfo);

    /// <summary>
    /// The X server's id of the host's window (as xdotool names windows), read from the window library:
    /// its window-manager facts are a version (three bytes), the kind of window system (at 4), then on X
    /// the display (at 8) and the window (at 16).
    /// </summary>
    public string XWindowId()
    {
        var library = System.Runtime.InteropServices.NativeLibrary.Load("libSDL2-2.0.so.0", typeof(Microsoft.Xna.Framework.Game).Assembly, null);
        var call = System.Runtime.InteropServices.Marshal.GetDelegateForFunctionPointer<GetWindowInfo>(System.Runtime.InteropServices.NativeLibrary.GetExport(library, "SDL_GetWindowWMInfo"));
        IntPtr info = System.Runtime.InteropServices.Marshal.AllocHGlobal(256);
        try
        {
            for (int i = 0; i < 256; i++) System.Runtime.InteropServices.Marshal.WriteByte(info, i, 0);
            System.Runtime.InteropServices.Marshal.WriteByte(info, 0, 2);
            System.Runtime.InteropServices.Marshal.WriteByte(info, 1, 0);
            System.Runtime.InteropServices.Marshal.WriteByte(info, 2, 18);
            Assert.True(call(Host.Window.Handle, info) == 1, "the window library does not tell the window's id");
            return System.Runtime.InteropServices.Marshal.ReadInt64(info, 16).ToString(CultureInfo.InvariantCulture);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(info);
        }
    }

    /// <summary>A step: asserts that xdotool finds this window by a title pattern (a regular expression over the title's bytes, whole).</summary>
    public IEnumerator AssertTitled(string inTitlePattern)
    {
        string id = XWindowId();
        var found = new List<string>();
        yield return FindWindows(inTitlePattern, found);
        Assert.True(found.Contains(id), $"the window {id} is not called {inTitlePattern} (windows called so: {string.Join(", ", found)})");
    }

    /// <summary>The X windows whose whole title matches the pattern, as xdotool finds them by name.</summary>
    static IEnumerator FindWindows(string inTitlePattern, List<string> outIds)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (string a in new[] { "search", "--name", "^" + inTitlePattern + "$" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        yield return Until(() => p.HasExited, "xdotool search");
        outIds.AddRange(output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>xdotool's commands for a hand's drag along window points: a press, slow moves with pauses, a release.</summary>
    public string[] SlowDrag(Vector2 inFrom, Vector2 inTo, int inSteps = 12, double inPause = 0.04)
    {
        var commands = new List<string>();
        void Move(Vector2 windowPoint)
        {
            var s = OnScreen(windowPoint);
            commands.AddRange(["mousemove", ((int)MathF.Round(s.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(s.Y)).ToString(CultureInfo.InvariantCulture)]);
        }
        string pause = inPause.ToString(CultureInfo.InvariantCulture);
        Move(inFrom);
        commands.AddRange(["sleep", "0.2", "mousedown", "1", "sleep", "0.15"]);
        for (int i = 1; i <= inSteps; i++)
        {
            Move(Vector2.Lerp(inFrom, inTo, i / (float)inSteps));
            commands.AddRange(["sleep", pause]);
        }
        commands.AddRange(["sleep", "0.15", "mouseup", "1"]);
        return commands.ToArray();
    }

    /// <summary>xdotool's commands that put the pointer on a window point.</summary>
    public string[] MoveTo(Vector2 inWindowPoint)
    {
        var s = OnScreen(inWindowPoint);
        return ["mousemove", ((int)MathF.Round(s.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(s.Y)).ToString(CultureInfo.InvariantCulture)];
    }

    /// <summary>The key goes down for two frames and comes up.</summary>
    public IEnumerator PressKey(Keys inKey)
    {
        foreach (var down in new[] { true, true, false, false })
        {
            Keyboard = down ? new KeyboardState(inKey) : new KeyboardState();
            yield return null;
        }
    }

    /// <summary>Frames until the condition holds; fails after <paramref name="seconds"/> of real time.</summary>
    public static IEnumerator Until(Func<bool> condition, string what, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Timed out waiting for " + what);
            yield return null;
        }
    }

    /// <summary>Frames for <paramref name="seconds"/> of real time.</summary>
    public static IEnumerator Wait(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) yield return null;
    }

    /// <summary>
    /// Runs the app's scenes on the embedded default in the real window, with a driver playing
    /// <paramref name="inSteps"/> (handed to <paramref name="inMade"/> before the first frame), and fails when
    /// the steps failed or did not finish; the log's lines are collected in <paramref name="inLog"/>.
    /// </summary>
    public static void RunApp(HostOptions inOptions, Func<IEnumerator> inSteps, List<string> inLog, Action<WindowDriver> inMade)
    {
        Demo.EmbeddedDefault? demo = null;
        WindowDriver? driver = null;
        try
        {
            WindowRun.Run(inOptions, world =>
            {
                App.Platform.Use(world.Services);
                world.Services.Log.LineWritten += line => { lock (inLog) inLog.Add(line.Text); };
                demo = Demo.EmbeddedDefaultStartup.Apply(false, world.Services.Folders.DataPath);
                App.AppScenes.Load(world);
                var holder = world.CreateObject("Test driver");
                holder.DontDestroyOnLoad();
                driver = (WindowDriver)holder.AddComponent(new WindowDriver { Steps = inSteps });
                inMade(driver);
            }, h => driver!.OnFrame(h));
            lock (inLog) driver!.AssertFinished(inLog.ToList());
        }
        finally
        {
            demo?.Dispose();
        }
    }

    /// <summary>The centre of a widget in window pixels, y down.</summary>
    public static Vector2 Centre(Component widget)
    {
        var r = widget.GameObject.RectTransform.ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }
}
