using System.Collections;
using System.Numerics;
using Engine;

namespace App;

/// <summary>
/// Fullscreen reading: the top bar's fullscreen button (or F) gives the page the whole window and fades
/// the bars away. Moving the pointer (or touching the screen) brings them back over the page; after
/// <see cref="HIDE_AFTER_SECONDS"/> of real time without a move, and while the pointer is not on a bar,
/// they fade away again. The same button, F or Escape leaves fullscreen, as does closing the reader.
/// The fades are the bars' own fade states and the wait a routine in real time.
/// </summary>
public class ReaderFullscreen : Component
{
    public const float HIDE_AFTER_SECONDS = 2.5f;

    public PDFViewer? _viewer;
    public UIPanel? _panel;

    /// <summary>The top bar's fade and the page view, whose top follows the top bar's height.</summary>
    public ObjectAnimator? _topBar;
    public RectTransform? _view;
    public float _topBarHeight;

    /// <summary>The button that goes in and out of fullscreen; its first child is its icon.</summary>
    public Button? _button;
    public Sprite? _enterIcon;
    public Sprite? _leaveIcon;

    /// <summary>When set and true, the bars stay (the page field or the thumbnails are open on them).</summary>
    public Func<bool>? _keepBars;

    bool _on;
    bool _barsShown = true;
    Vector2 _lastPointer;
    Routine? _hiding;

    /// <summary>Whether the reader is in fullscreen.</summary>
    public bool IsOn => _on;

    /// <summary>Whether the bars show now (always, out of fullscreen).</summary>
    public bool BarsShown => _barsShown;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_panel, nameof(_panel));
        OrvUtils.CheckAssign(_view, nameof(_view));
    }

    protected override void Start()
    {
        _button?.OnClick.AddListener(Toggle);
        if (_panel != null) _panel.OnPanelClosed += Leave;
    }

    protected override void OnDestroy()
    {
        if (_panel != null) _panel.OnPanelClosed -= Leave;
    }

    public void Toggle()
    {
        if (_on) Leave();
        else Enter();
    }

    /// <summary>Gives the page the whole window and fades the bars away.</summary>
    public void Enter()
    {
        if (_on || _panel == null || !_panel.Opened) return;
        _on = true;
        _lastPointer = Input.MousePosition;
        SetViewTop(0f);
        ShowIcon();
        ShowBars(false);
    }

    /// <summary>Back to the page between its bars.</summary>
    public void Leave()
    {
        if (!_on) return;
        _on = false;
        StopRoutine(_hiding);
        _hiding = null;
        SetViewTop(_topBarHeight);
        ShowIcon();
        ShowBars(true);
    }

    protected override void Update()
    {
        if (!_on) return;
        var pointer = Input.MousePosition;
        bool moved = Vector2.DistanceSquared(pointer, _lastPointer) > 1f || TouchInput.ActiveCount(Input) > 0;
        _lastPointer = pointer;
        if (moved) ShowBarsAwhile();
    }

    /// <summary>In fullscreen, brings the bars back and starts the wait after which they go again.</summary>
    public void ShowBarsAwhile()
    {
        if (!_on) return;
        if (!_barsShown) ShowBars(true);
        // Each move starts the wait again.
        StopRoutine(_hiding);
        _hiding = StartRoutine(HideWhenStill());
    }

    IEnumerator HideWhenStill()
    {
        yield return new WaitForSecondsRealtime(HIDE_AFTER_SECONDS);
        // Not while the pointer rests on a bar the user is about to use.
        while (PointerOnBar() || (_keepBars != null && _keepBars())) yield return new WaitForSecondsRealtime(HIDE_AFTER_SECONDS);
        _hiding = null;
        if (_on) ShowBars(false);
    }

    bool PointerOnBar()
    {
        var hit = World.UI.Raycast(Input.MousePosition)?.GameObject;
        for (var g = hit; g != null; g = g.Parent)
        {
            if (_topBar != null && g == _topBar.GameObject) return true;
            if (_viewer?.bottomBar != null && g == _viewer.bottomBar.GameObject) return true;
            if (_viewer?._hideButton != null && g == _viewer._hideButton.GameObject) return true;
        }
        return false;
    }

    /// <summary>Fades the top bar, the bottom bar (unless folded) and the fold button in or out; hidden bars take no presses.</summary>
    void ShowBars(bool inShown)
    {
        _barsShown = inShown;
        Fade(_topBar, inShown);
        if (_viewer == null) return;
        if (!_viewer.bottomBarHidden) Fade(_viewer.bottomBar, inShown);
        if (_viewer._hideButton is { } hide && hide.GameObject.ActiveSelf != inShown) hide.GameObject.SetActive(inShown);
    }

    static void Fade(ObjectAnimator? inBar, bool inShown)
    {
        if (inBar == null) return;
        inBar.EnableUI(inShown);
        if (inBar.GetComponent<CanvasGroup>() is { } group) group.BlocksRaycasts = inShown;
    }

    void SetViewTop(float inTop)
    {
        if (_view != null && Math.Abs(_view.OffsetMax.Y + inTop) > 0.01f) _view.OffsetMax = new Vector2(_view.OffsetMax.X, -inTop);
    }

    void ShowIcon()
    {
        if (_button == null || _button.GameObject.Children.Count == 0) return;
        if (_button.GameObject.Children[0].GetComponent<Image>() is { } icon) icon.Sprite = _on ? _leaveIcon : _enterIcon;
    }
}
