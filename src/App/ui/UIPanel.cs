using Engine;

namespace App;

/// <summary>
/// Base of every panel: a screen region that stays in the scene and is shown and hidden by its fade
/// states and by switching its input on and off, never by deactivation. Its object carries an input
/// group and an <see cref="ObjectAnimator"/>.
/// </summary>
public class UIPanel : Component
{
    CanvasGroup? _canvasGroup;
    ObjectAnimator? _objectAnimator;

    /// <summary>Whether the panel is open; false when created. Changes at once, not after the fade.</summary>
    public bool Opened { get; private set; }

    /// <summary>Raised after every forced open.</summary>
    public event Action? OnPanelOpened;

    /// <summary>Raised after every forced close.</summary>
    public event Action? OnPanelClosed;

    public virtual void Open()
    {
        if (!Opened) ForceOpen();
    }

    public virtual void Close()
    {
        if (Opened) ForceClose();
    }

    /// <summary>The creation hook: a new panel ignores input until it is opened, whatever it shows.</summary>
    protected override void Awake()
    {
        _canvasGroup = GetComponent<CanvasGroup>();
        _objectAnimator = GetComponent<ObjectAnimator>();
        if (_canvasGroup == null) Log.Error(GameObject.Name + " is a panel without an input group");
        if (_objectAnimator == null) Log.Error(GameObject.Name + " is a panel without an ObjectAnimator");
        EnableInteractivity(Opened);
    }

    public virtual void ForceOpen()
    {
        EnablePanel(true);
        OnPanelOpened?.Invoke();
    }

    public virtual void ForceClose()
    {
        EnablePanel(false);
        OnPanelClosed?.Invoke();
    }

    public void Toggle()
    {
        if (Opened) Close();
        else Open();
    }

    public void EnablePanel(bool inEnable)
    {
        _objectAnimator ??= GetComponent<ObjectAnimator>();
        _objectAnimator?.EnableUI(inEnable);
        EnableInteractivity(inEnable);
        Opened = inEnable;
    }

    public void EnableInteractivity(bool inEnable)
    {
        _canvasGroup ??= GetComponent<CanvasGroup>();
        if (_canvasGroup == null) return;
        _canvasGroup.BlocksRaycasts = inEnable;
        _canvasGroup.Interactable = inEnable;
    }
}
