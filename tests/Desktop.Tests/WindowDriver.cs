using System.Collections;
using System.Diagnostics;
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

    protected override void Start() => StartRoutine(Run());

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
        if (inHost.FramesDrawn == 1) Drive(inHost);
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
