using Engine;

namespace App;

/// <summary>
/// The one yes/no popup of the app: a title, a description and three buttons (confirm, return,
/// dismiss) on a panel inside a popup layer that is switched on only while a popup is shown.
/// A close fades the panel out and switches the layer off <see cref="ANIMATION_FADEOUT_DURATION"/>
/// seconds of real time later; until then no other popup can be shown.
/// </summary>
public class PopupManager : Component
{
    /// <summary>Seconds of real time between starting the close fade and switching the layer off.</summary>
    public const float ANIMATION_FADEOUT_DURATION = 0.5f;

    static PopupManager? s_instance;

    public GameObject? _popupCanvas;
    public UIPanel? _panelPopup;
    public Button? _buttonDismiss;
    public Button? _buttonConfirm;
    public Button? _buttonReturn;
    public Text? _title;
    public Text? _description;

    bool _popupInTransition;
    Action? _closePopup;

    /// <summary>The serving popup manager; none when never set or destroyed.</summary>
    public static PopupManager? Instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>True from the moment a popup is shown until its close has ended.</summary>
    public static bool IsActive { get; private set; }

    protected override void Awake()
    {
        if (Instance == null) s_instance = this;
        else if (Instance != this) World.Destroy(GameObject);

        OrvUtils.CheckAssign(_popupCanvas, nameof(_popupCanvas));
        OrvUtils.CheckAssign(_panelPopup, nameof(_panelPopup));
        OrvUtils.CheckAssign(_buttonDismiss, nameof(_buttonDismiss));
        OrvUtils.CheckAssign(_buttonConfirm, nameof(_buttonConfirm));
        OrvUtils.CheckAssign(_buttonReturn, nameof(_buttonReturn));
        OrvUtils.CheckAssign(_title, nameof(_title));
        OrvUtils.CheckAssign(_description, nameof(_description));
    }

    protected override void Start()
    {
        _closePopup ??= ClosePopup;
        _buttonDismiss?.OnClick.AddListener(_closePopup);
    }

    /// <summary>
    /// Asks for a confirmation. Without a popup manager the confirmation is granted at once; while a
    /// popup is shown or closing the request is dropped and neither action ever runs.
    /// </summary>
    public static void PopupConfirmation(string inTitle, string inDescription, Action inTickAction, Action? inCrossAction) =>
        PopupConfirmation(inTitle, inDescription, inTickAction, inCrossAction, false);

    /// <summary>
    /// As <see cref="PopupConfirmation(string, string, Action, Action?)"/>; a destructive question (one whose
    /// confirmation removes something) gives the confirm button the warning colour and a bin.
    /// </summary>
    public static void PopupConfirmation(string inTitle, string inDescription, Action inTickAction, Action? inCrossAction, bool inDestructive)
    {
        var instance = Instance;
        if (instance == null)
        {
            inTickAction();
            return;
        }
        if (IsActive) return;
        instance.ShowConfirmLook(inDestructive);
        instance.Show(inTitle, inDescription, inTickAction, inCrossAction);
    }

    /// <summary>The confirm button's fill and icon, and their looks for ordinary and destructive questions.</summary>
    public Image? _confirmFill;
    public Image? _confirmIcon;
    public Color _confirmColor = Theme.Accent;
    public Color _destructiveColor = Theme.Warning;
    public Sprite? _confirmSprite;
    public Sprite? _destructiveSprite;

    /// <summary>Whether the question now shown is destructive.</summary>
    public bool ShowsDestructive { get; private set; }

    void ShowConfirmLook(bool inDestructive)
    {
        ShowsDestructive = inDestructive;
        if (_confirmFill != null) _confirmFill.Color = inDestructive ? _destructiveColor : _confirmColor;
        if (_confirmIcon != null) _confirmIcon.Sprite = inDestructive ? _destructiveSprite : _confirmSprite;
    }

    void Show(string inTitle, string inDescription, Action inTickAction, Action? inCrossAction)
    {
        _popupCanvas?.SetActive(true);
        _panelPopup?.Open();
        UpdatePopupText(inTitle, inDescription);
        ClearPopupListeners();
        AssignButtonActions(inTickAction, inCrossAction, true);
        IsActive = true;
    }

    public void UpdatePopupText(string inTitle, string inDescription)
    {
        if (_title != null) _title.Content = inTitle;
        if (_description != null) _description.Content = inDescription;
    }

    /// <summary>Removes every action attached at run time to the confirm, return and dismiss buttons.</summary>
    public void ClearPopupListeners()
    {
        _buttonConfirm?.OnClick.RemoveAllListeners();
        _buttonReturn?.OnClick.RemoveAllListeners();
        _buttonDismiss?.OnClick.RemoveAllListeners();
    }

    /// <summary>
    /// Attaches the close first (when asked), then the caller's actions, so a press starts the close
    /// and then runs the caller's action: confirm runs the right (tick) action, return and dismiss
    /// both run the left (cross) action.
    /// </summary>
    public void AssignButtonActions(Action? inRightAction, Action? inLeftAction, bool inClosePopupWhenDone)
    {
        // Made here too when a popup is asked for before the manager's first frame; without it the
        // buttons could not close that popup and no later popup could ever be shown.
        _closePopup ??= ClosePopup;
        if (inClosePopupWhenDone)
        {
            _buttonConfirm?.OnClick.AddListener(_closePopup);
            _buttonReturn?.OnClick.AddListener(_closePopup);
            _buttonDismiss?.OnClick.AddListener(_closePopup);
        }
        if (inRightAction != null) _buttonConfirm?.OnClick.AddListener(inRightAction);
        if (inLeftAction != null)
        {
            _buttonReturn?.OnClick.AddListener(inLeftAction);
            _buttonDismiss?.OnClick.AddListener(inLeftAction);
        }
    }

    void ClosePopup()
    {
        if (_popupInTransition) return;
        _popupInTransition = true;
        _panelPopup?.Close();
        StopAllRoutines();
        StartRoutine(OrvUtils.DelayedAction(() => Instance?.ClosePopupConfirmation(), ANIMATION_FADEOUT_DURATION, true));
    }

    /// <summary>The back key on a shown popup: the same as a tap on the dimmed page around it. Ignored while it closes.</summary>
    public void Dismiss()
    {
        if (!IsActive || _popupInTransition) return;
        _buttonDismiss?.OnClick.Invoke();
    }

    /// <summary>Ends a close: switches the layer off and lets the next popup be shown.</summary>
    public void ClosePopupConfirmation()
    {
        _popupInTransition = false;
        _popupCanvas?.SetActive(false);
        IsActive = false;
    }

    /// <summary>Back to the start state (no manager, nothing shown), for tests.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        IsActive = false;
    }
}
