using Engine;

namespace App;

/// <summary>
/// The behaviour of the interface showcase: its buttons ask for a confirmation, queue three
/// notifications and load the other showcase scene behind the loading layer; its chips fade in one
/// after another when the screen opens. It can also open one overlay by itself (for screenshots).
/// </summary>
public class InterfaceShowcaseController : Component
{
    /// <summary>Which overlay the showcase opens by itself shortly after it starts.</summary>
    public enum Demo { None, Popup, Notification, Loading, LanguageList }

    /// <summary>Seconds of real time before <see cref="_demo"/> opens its overlay.</summary>
    public const float DEMO_DELAY = 0.2f;

    public Button? _askButton;
    public Button? _notifyButton;
    public Button? _loadButton;
    public CustomToggle? _animateToggle;
    public UIAnimatorSequence? _chips;
    public Text? _status;
    public Dropdown? _languageList;
    public string _otherScene = "";
    public Demo _demo;

    NotificationMessage[] _messages = [];

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_askButton, nameof(_askButton));
        OrvUtils.CheckAssign(_notifyButton, nameof(_notifyButton));
        OrvUtils.CheckAssign(_loadButton, nameof(_loadButton));
        OrvUtils.CheckAssign(_animateToggle, nameof(_animateToggle));
        OrvUtils.CheckAssign(_chips, nameof(_chips));
        OrvUtils.CheckAssign(_status, nameof(_status));
    }

    protected override void Start()
    {
        _messages =
        [
            new NotificationMessage(LocalizedTexts.Get(UITextNames.ShowcaseNote1), 2.5f, Icons.Refresh),
            new NotificationMessage(LocalizedTexts.Get(UITextNames.ShowcaseNote2), 2.5f, Icons.Info),
            new NotificationMessage(LocalizedTexts.Get(UITextNames.ShowcaseNote3), 2.5f, Icons.Alert),
        ];
        _askButton?.OnClick.AddListener(AskToConfirm);
        _notifyButton?.OnClick.AddListener(QueueNotifications);
        _loadButton?.OnClick.AddListener(LoadOtherScene);
        _animateToggle?.SetState(true);
        _chips?.FadeAllIn();
        if (_demo != Demo.None) StartRoutine(OrvUtils.DelayedAction(RunDemo, DEMO_DELAY, true));
    }

    public void AskToConfirm()
    {
        PopupManager.PopupConfirmation(
            LocalizedTexts.Get(UITextNames.ShowcasePopupTitle).GetLocalizedString(),
            LocalizedTexts.Get(UITextNames.ShowcasePopupBody).GetLocalizedString(),
            () =>
            {
                if (_status != null) _status.Content = LocalizedTexts.Get(UITextNames.ShowcaseConfirmed).GetLocalizedString();
            },
            null);
    }

    public void QueueNotifications()
    {
        bool animate = _animateToggle == null || _animateToggle.IsOn;
        foreach (var message in _messages) NotificationManager.EnqueueMessage(message, animate);
    }

    public void LoadOtherScene()
    {
        LoadingManager.LoadScene(_otherScene,
            LocalizedTexts.Get(UITextNames.LoadingTitle).GetLocalizedString(),
            LocalizedTexts.Get(UITextNames.LoadingDescription).GetLocalizedString());
    }

    void RunDemo()
    {
        switch (_demo)
        {
            case Demo.Popup: AskToConfirm(); break;
            case Demo.Notification: QueueNotifications(); break;
            case Demo.Loading: LoadOtherScene(); break;
            case Demo.LanguageList: _languageList?.Show(); break;
        }
    }
}
