using Desktop.Fonts;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.Screenshots;
using Desktop.Window;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;

namespace Desktop;

/// <summary>
/// The desktop window: owns the Engine's world and drives its frame loop with the real clock at the
/// app's target frame rate. A frame is drawn only when one is needed: the world asks for it (see
/// <see cref="FrameRequests"/>), an event came in (input, a window change or expose), input is still on
/// its way to coming frames, a texture upload is under way, or a run of --frames is not over. One frame:
/// wait for its time, read the devices into Engine input, step the world, draw it with the MonoGame
/// renderer, present. Otherwise the loop presents nothing and sleeps on the event queue until the next
/// time the world asked for, or until an event or a wake from another thread arrives. Saves a
/// screenshot and closes itself when the options ask for it.
/// </summary>
public sealed class DesktopHost : Game
{
    readonly HostOptions _options;
    readonly Action<World> _compose;
    readonly GraphicsDeviceManager _graphics;
    readonly FramePacer _pacer = new();
    readonly InputMapper _input = new();
    readonly PointerFrames _pointer = new();
    readonly MouseStateEvents _playedMouse = new();
    WindowEventWatch? _pointerWatch;
    readonly DesktopWindow _window;
    EventWait? _events;
    FrameLoop _loop = null!;
    double _startedAt = -1, _frameStartedAt;
    bool _resizing, _stepped;
    int _ticksWithoutDraw;

    /// <summary>The longest sleep between two looks at the world, should a wake be missed.</summary>
    public const double MAX_SLEEP_SECONDS = 1.0;

    /// <summary>For this long after an event the loop sleeps in slices of <see cref="LINGER_SLICE_SECONDS"/> only.</summary>
    public const double LINGER_SECONDS = 0.5, LINGER_SLICE_SECONDS = 0.001;

    double _lastEventAt = double.NegativeInfinity;

    public DesktopHost(HostOptions options, Services services, Action<World> compose)
    {
        _options = options;
        _compose = compose;
        Services = services;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;          // the pacer holds the rate, with the real clock
        InactiveSleepTime = TimeSpan.Zero; // keep the rate when the window has no focus (also under a virtual screen)
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        _window = new DesktopWindow(this, _graphics, services, options.RemembersWindow);
        if (services.Application.TargetFrameRate <= 0) services.Application.TargetFrameRate = App.FPSLimiter.TARGET_FRAME_RATE;
    }

    public new Services Services { get; }

    public World World { get; private set; } = null!;

    public MonoGameRenderer Renderer { get; private set; } = null!;

    /// <summary>The colour behind everything the widgets draw.</summary>
    public Engine.Color ClearColor { get; set; } = App.Theme.Background;

    /// <summary>Frames drawn so far, and the real seconds from the first frame to the latest.</summary>
    public int FramesDrawn { get; private set; }
    public double SecondsRunning => _startedAt < 0 ? 0 : _pacer.Now - _startedAt;

    /// <summary>When each frame began.</summary>
    public FrameStats Stats { get; } = new();

    /// <summary>
    /// Device states read instead of the real mouse and keyboard, so a caller can drive the window
    /// through the input mapping: the played mouse's changes become pointer events, as the real ones are.
    /// </summary>
    public Func<MouseState>? MouseSource { get; set; }
    public Func<KeyboardState>? KeyboardSource { get; set; }

    /// <summary>The window's icon, title, place, fullscreen and pointer shape.</summary>
    public DesktopWindow DesktopWindow => _window;

    /// <summary>The mapping of the devices to Engine input (typed characters arrive through it).</summary>
    public InputMapper InputMapping => _input;

    /// <summary>The pointer's events on their way to the frames (a caller may add its own).</summary>
    public PointerFrames PointerInput => _pointer;

    /// <summary>Whether input is still to reach coming frames (pointer events kept for a later frame, a wheel turn still gliding), so they should come.</summary>
    public bool InputPending => _pointer.HasWaiting || _input.Easing;

    /// <summary>Raised after each frame is drawn, before it is shown, while the back buffer holds the frame.</summary>
    public event Action<DesktopHost>? FrameDrawn;

    /// <summary>Where the first screenshot was saved, once it was.</summary>
    public string? SavedScreenshot { get; private set; }

    /// <summary>Why the screenshot asked for could not be saved, if it could not.</summary>
    public string? ScreenshotError { get; private set; }

    protected override void Initialize()
    {
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += (_, e) => _input.OnTextInput(e.Character);
        Window.KeyDown += (_, e) => { if (!_window.OnKey(e.Key, true, AltHeld())) _input.OnKey(e.Key, true); };
        Window.KeyUp += (_, e) => { if (!_window.OnKey(e.Key, false, AltHeld())) _input.OnKey(e.Key, false); };
        _window.Open();
        _pointerWatch = WindowEventWatch.TryStart(_pointer, out string? problem);
        if (_pointerWatch == null) Services.Log.Warning("The pointer cannot be read from the window's events: " + problem);
        _events = EventWait.TryStart(out string? waitProblem);
        if (_events == null) Services.Log.Warning("The window draws every frame, also when nothing changes: " + waitProblem);
        base.Initialize();
    }

    static bool AltHeld()
    {
        var keys = Keyboard.GetState();
        return keys.IsKeyDown(Keys.LeftAlt) || keys.IsKeyDown(Keys.RightAlt);
    }

    protected override void LoadContent()
    {
        Renderer = MonoGameRenderer.WithSystemFonts(GraphicsDevice, Services.Log);
        if (GraphicsLimits.MaxTextureSize() is int maxTexture) Services.Application.MaxTextureSize = maxTexture;
        World = new World(Services, WindowSize);
        World.UI.TextMeasurer = Renderer; // text sizes are known from the first layout on
        _loop = new FrameLoop(World);
        World.Frames.Woken = () => _events?.Wake();
        _compose(World);
    }

    System.Numerics.Vector2 WindowSize => new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (_resizing) return;
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        if (bounds.Width == _graphics.PreferredBackBufferWidth && bounds.Height == _graphics.PreferredBackBufferHeight) return;
        _resizing = true;
        _graphics.PreferredBackBufferWidth = bounds.Width;
        _graphics.PreferredBackBufferHeight = bounds.Height;
        _graphics.ApplyChanges();
        _resizing = false;
    }

    protected override void Update(GameTime gameTime)
    {
        // MonoGame updates once before the first draw; a frame is one step and one draw, so a step
        // waits for its draw. A draw the platform left out (a window it does not draw) is waited for once only.
        if (_stepped && _ticksWithoutDraw++ == 0) return;
        _stepped = false;
        if (!FrameWanted())
        {
            SleepUntilWanted();
            SuppressDraw();
            return;
        }
        _pacer.WaitForNextFrame(Services.Application.TargetFrameRate);
        // The frame's length: after a rest one frame, not the whole rest (a wheel turn glides from its start).
        float elapsed = _loop.FrameSecondsAt(_pacer.Now);
        if (_startedAt < 0) _startedAt = _pacer.Now;
        _frameStartedAt = _pacer.Now;
        Stats.FrameStarted(_frameStartedAt);
        var size = WindowSize;
        World.ScreenSize = size;
        if (MouseSource != null) _playedMouse.Feed(MouseSource(), _pointer);
        World.Input.Feed(_input.Read(_pointer.NextFrame(), KeyboardSource?.Invoke() ?? Keyboard.GetState(), TouchPanel.GetState(), size, elapsed));
        _loop.Step(_pacer.Now);
        _stepped = true;
        _ticksWithoutDraw = 0;
        _window.AfterStep(World, _pacer.Now);
        // The window's place is written down once it has rested a while: a look then.
        if (_window.KeepDueAt is double keepAt) World.Frames.RequestAt(_loop.WorldTimeAt(keepAt));
        base.Update(gameTime);
    }

    /// <summary>How often the loop found no frame needed and slept instead.</summary>
    public int FramesSkipped { get; private set; }

    bool FrameWanted()
    {
        // Asked first, so the events seen are taken whatever else decides.
        bool eventsSeen = _events?.TakeEventsSeen() ?? true;
        if (eventsSeen) _lastEventAt = _pacer.Now;
        return eventsSeen
            || _options.Continuous
            || InputPending
            || Renderer.Textures.StagingCount > 0
            || (_options.Frames is int n && FramesDrawn < n)
            || RunTimeIsUp()
            || _loop.IsDue(_pacer.Now);
    }

    bool RunTimeIsUp() => _options.Seconds is double s && _startedAt >= 0 && _pacer.Now - _startedAt >= s;

    // Until the world's next time, the end of a timed run, an event, or a wake from another thread.
    void SleepUntilWanted()
    {
        FramesSkipped++;
        double now = _pacer.Now;
        double wait = Math.Min(_loop.SecondsUntilDue(now), MAX_SLEEP_SECONDS);
        // Shortly after input more usually follows: the loop looks again every millisecond instead of
        // sleeping deeply, so the processor it runs on is still awake when the next event comes.
        if (now - _lastEventAt < LINGER_SECONDS) wait = Math.Min(wait, LINGER_SLICE_SECONDS);
        if (_options.Seconds is double s && _startedAt >= 0) wait = Math.Min(wait, _startedAt + s - now);
        _events!.Wait(wait, () => !_loop.IsDue(_pacer.Now) && Renderer.Textures.StagingCount == 0 && !InputPending);
    }

    protected override void Draw(GameTime gameTime)
    {
        _stepped = false;
        _ticksWithoutDraw = 0;
        Renderer.Textures.Pump(World.Services.Textures); // pages asked for ahead, large uploads a slice a frame
        Renderer.BeginFrame(ClearColor);
        World.Draw(Renderer);
        Renderer.EndFrame();
        Stats.FrameWorked(_frameStartedAt, _pacer.Now - _frameStartedAt);
        FramesDrawn++;
        FrameDrawn?.Invoke(this);
        if (IsRunOver())
        {
            if (_options.Screenshot != null && SavedScreenshot == null && ScreenshotError == null)
            {
                try
                {
                    BackBufferCapture.SavePng(GraphicsDevice, _options.Screenshot);
                    SavedScreenshot = Path.GetFullPath(_options.Screenshot);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    ScreenshotError = $"The screenshot could not be saved to {_options.Screenshot}: {e.Message}";
                    Services.Log.Error(ScreenshotError);
                }
            }
            Exit();
        }
        base.Draw(gameTime);
    }

    bool IsRunOver() =>
        (_options.Frames is int n && FramesDrawn >= n)
        || (_options.Seconds is double s && SecondsRunning >= s);

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        _window.Keep();
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        _window.Keep();
        _pointerWatch?.Dispose();
        _pointerWatch = null;
        if (World != null) World.Frames.Woken = null;
        _events?.Dispose();
        _events = null;
        Renderer?.Dispose();
        base.UnloadContent();
    }
}
