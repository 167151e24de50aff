using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Desktop.Window;

/// <summary>
/// The window as a desktop user expects it: an icon; a title that names what is open; a minimum size
/// below which no screen breaks; its place (position, size, maximised, fullscreen) kept in the
/// preferences and given back at the next start; F11 and Alt+Enter for fullscreen; the pointer's shape
/// as the interface asks for it; and the display's scale handed to the interface.
/// </summary>
public sealed class DesktopWindow
{
    /// <summary>The smallest window (pixels) every screen is laid out for.</summary>
    public const int MIN_WIDTH = 360, MIN_HEIGHT = 560;

    /// <summary>Seconds a moved or resized window rests before its place is written down.</summary>
    public const double SETTLE_SECONDS = 1.0;

    /// <summary>The longest title shown; a longer one is cut with an ellipsis.</summary>
    public const int MAX_TITLE = 120;

    readonly Game _game;
    readonly GraphicsDeviceManager _graphics;
    readonly Services _services;
    readonly bool _remembers;
    readonly CursorShapes _cursors = new();
    readonly HashSet<Keys> _held = new();
    WindowPlace? _normal;
    WindowPlace? _kept;
    bool _unkept, _changedOutside;
    double _unkeptSince;
    string? _shownTitle;
    int _display = -1;

    /// <param name="inRemembers">Whether this run gives back and keeps the window's place (not for a size or a run length given on the command line).</param>
    public DesktopWindow(Game inGame, GraphicsDeviceManager inGraphics, Services inServices, bool inRemembers)
    {
        _game = inGame;
        _graphics = inGraphics;
        _services = inServices;
        _remembers = inRemembers;
    }

    IntPtr Handle => _game.Window.Handle;

    /// <summary>Whether the window took its icon.</summary>
    public bool HasIcon { get; private set; }

    /// <summary>Whether the window fills its display.</summary>
    public bool IsFullscreen => _graphics.IsFullScreen;

    /// <summary>The pointer shape on show (none before the first frame).</summary>
    public CursorShape? ShownCursor => _cursors.Shown;

    /// <summary>The window's normal place as last seen (none before the first frame).</summary>
    public WindowPlace? NormalPlace => _normal;

    /// <summary>Before the first frame: the icon, the minimum size, the display's scale and the place kept from the last run.</summary>
    public void Open()
    {
        _game.Window.Title = ApplicationInfo.APP_TITLE;
        HasIcon = WindowLibrary.SetIcon(Handle, WindowIcon.Pixels(), WindowIcon.SIZE);
        if (!HasIcon) _services.Log.Info("The window has no icon: the window library does not take one.");
        WindowLibrary.SetMinimumSize(Handle, MIN_WIDTH, MIN_HEIGHT);
        _display = WindowLibrary.DisplayOf(Handle);
        float scale = DisplayScale.Of(Handle);
        _services.Application.DisplayScale = scale;
        if (scale != 1f) _services.Log.Info(FormattableString.Invariant($"The display is scaled {scale}x: the interface is drawn that much larger."));
        if (!_remembers) return;

        var areas = WindowLibrary.UsableAreas();
        string line = _services.Preferences.GetString(WindowPlace.PREFERENCE_KEY);
        var kept = WindowPlace.Parse(line);
        if (kept == null && line.Length > 0) _services.Log.Warning("The window's kept place is damaged and is not used: " + LogText.Bound(line));
        if (kept is WindowPlace place)
        {
            place = place.FitTo(areas, MIN_WIDTH, MIN_HEIGHT);
            Resize(place.Width, place.Height);
            _game.Window.Position = new Point(place.X, place.Y);
            _normal = place with { Maximised = false, Fullscreen = false };
            _kept = place;
            if (place.Maximised) WindowLibrary.Maximise(Handle);
            if (place.Fullscreen) SetFullscreen(true);
        }
        else if (scale > 1f)
        {
            // First start on a scaled display: the default size, scaled, where it fits.
            var bounds = _game.Window.ClientBounds;
            var grown = new WindowPlace(bounds.X, bounds.Y, (int)(bounds.Width * scale), (int)(bounds.Height * scale), false, false).FitTo(areas, MIN_WIDTH, MIN_HEIGHT);
            Resize(grown.Width, grown.Height);
        }
    }

    void Resize(int inWidth, int inHeight)
    {
        _graphics.PreferredBackBufferWidth = inWidth;
        _graphics.PreferredBackBufferHeight = inHeight;
        _graphics.ApplyChanges();
    }

    /// <summary>Fullscreen on the window's display, or back to its place.</summary>
    public void SetFullscreen(bool inFullscreen)
    {
        if (_graphics.IsFullScreen == inFullscreen) return;
        if (inFullscreen) NoteNormalPlace(); // the place it comes back to
        // Fullscreen on the desktop's own mode: no mode switch, the window just covers its display.
        _graphics.HardwareModeSwitch = false;
        _graphics.IsFullScreen = inFullscreen;
        if (!inFullscreen && _normal is WindowPlace back)
        {
            _graphics.PreferredBackBufferWidth = back.Width;
            _graphics.PreferredBackBufferHeight = back.Height;
        }
        else if (inFullscreen && WindowLibrary.UsableAreas() is { Count: > 0 } areas)
        {
            var display = areas[Math.Min(WindowLibrary.DisplayOf(Handle), areas.Count - 1)];
            _graphics.PreferredBackBufferWidth = Math.Max(display.W, MIN_WIDTH);
            _graphics.PreferredBackBufferHeight = Math.Max(display.H, MIN_HEIGHT);
        }
        _graphics.ApplyChanges();
        if (!inFullscreen && _normal is WindowPlace normal) _game.Window.Position = new Point(normal.X, normal.Y);
        Changed();
    }

    /// <summary>
    /// A key of the window went down (true) or up: F11 and Alt+Enter switch fullscreen. Answers whether
    /// the key was the window's own, so the interface does not see it too. A held key's repeats switch nothing.
    /// </summary>
    public bool OnKey(Keys inKey, bool inDown, bool inAltHeld)
    {
        bool shortcut = inKey == Keys.F11 || inKey == Keys.Enter && inAltHeld;
        if (!inDown)
        {
            bool was = _held.Remove(inKey);
            return shortcut && was;
        }
        if (!shortcut) return false;
        if (_held.Add(inKey)) SetFullscreen(!IsFullscreen);
        return true;
    }

    /// <summary>When (on the clock <see cref="AfterStep"/> is given) a change of the window's place is to be written down, while one waits.</summary>
    public double? KeepDueAt => _unkept ? _unkeptSince + SETTLE_SECONDS : null;

    /// <summary>After each frame's step: the title and the pointer's shape the interface asks for, and the place noted.</summary>
    public void AfterStep(World inWorld, double inNow)
    {
        string title = Title(_services.Application.Title);
        if (title != _shownTitle)
        {
            _game.Window.Title = title;
            _shownTitle = title;
        }
        _cursors.Show(inWorld.UI.RequestedCursor);
        bool moved = NoteNormalPlace();
        if (moved) FollowDisplay(inWorld);
        if (!_remembers) return;
        bool stateChanged = _kept is not WindowPlace k || k.Maximised != WindowLibrary.IsMaximised(Handle) || k.Fullscreen != IsFullscreen;
        // Every change starts the wait again: a window being dragged is written down once it rests.
        if (moved || _changedOutside || stateChanged && !_unkept)
        {
            _unkept = true;
            _unkeptSince = inNow;
            _changedOutside = false;
        }
        if (_unkept && inNow - _unkeptSince >= SETTLE_SECONDS) Keep();
    }

    void Changed() => _changedOutside = true;

    /// <summary>A window moved onto another display takes that display's scale.</summary>
    void FollowDisplay(World inWorld)
    {
        int display = WindowLibrary.DisplayOf(Handle);
        if (display == _display) return;
        _display = display;
        float scale = DisplayScale.Of(Handle);
        if (scale == _services.Application.DisplayScale) return;
        _services.Application.DisplayScale = scale;
        inWorld.UI.DisplayScaleChanged();
        _services.Log.Info(FormattableString.Invariant($"The window is on a display scaled {scale}x: the interface is drawn for it."));
    }

    /// <summary>Notes the window's place while it is neither maximised nor fullscreen; answers whether it changed.</summary>
    bool NoteNormalPlace()
    {
        if (IsFullscreen || WindowLibrary.IsMaximised(Handle)) return false;
        var bounds = _game.Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return false;
        var now = new WindowPlace(bounds.X, bounds.Y, bounds.Width, bounds.Height, false, false);
        if (_normal == now) return false;
        _normal = now;
        return true;
    }

    /// <summary>Writes the window's place down now (also when the window closes).</summary>
    public void Keep()
    {
        _unkept = false;
        if (!_remembers || _normal is not WindowPlace normal) return;
        var place = normal with { Maximised = WindowLibrary.IsMaximised(Handle), Fullscreen = IsFullscreen };
        if (_kept == place) return;
        _kept = place;
        _services.Preferences.SetString(WindowPlace.PREFERENCE_KEY, place.Format());
    }

    /// <summary>A title as the window shows it: no control characters, no longer than <see cref="MAX_TITLE"/>, never empty.</summary>
    public static string Title(string? inTitle)
    {
        var text = new string((inTitle ?? "").Select(c => char.IsControl(c) ? ' ' : c).ToArray()).Trim();
        if (text.Length == 0) return ApplicationInfo.APP_TITLE;
        if (text.Length > MAX_TITLE) text = text[..(MAX_TITLE - 1)].TrimEnd() + "…";
        return text;
    }
}
