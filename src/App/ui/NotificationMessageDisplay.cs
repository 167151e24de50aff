using Engine;

namespace App;

/// <summary>
/// One notification bar: shows its message (revealed letter by letter when animated) with its picture,
/// fades in, and goes away after the message's duration or at a tap, whichever comes first; the bar's
/// object is destroyed 0.25 s of real time after it starts to fade out.
/// </summary>
public class NotificationMessageDisplay : Component
{
    /// <summary>Seconds of real time between a dismissal and the bar's destruction.</summary>
    public const float REMOVE_DELAY = 0.25f;

    public Text? _text;
    public Image? _image;
    public Button? _button;
    public ObjectAnimator? _uiAnimator;

    /// <summary>Set once the bar starts to go away.</summary>
    public bool Dismissed { get; private set; }

    /// <summary>Reveal the text letter by letter.</summary>
    public bool UseAnimation { get; set; } = true;

    public NotificationMessage? Message { get; set; }

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_text, nameof(_text));
        OrvUtils.CheckAssign(_image, nameof(_image));
        OrvUtils.CheckAssign(_button, nameof(_button));
        OrvUtils.CheckAssign(_uiAnimator, nameof(_uiAnimator));
        AssignListeners();
    }

    public void AssignListeners()
    {
        _button?.OnClick.AddListener(TryDismiss);
    }

    public void Display()
    {
        var message = Message ?? new NotificationMessage();
        string text = message.Text;
        if (_text != null)
        {
            if (UseAnimation) StartRoutine(OrvUtils.AnimateSentence(_text, text));
            else _text.Content = text;
        }
        if (_image != null)
        {
            _image.Sprite = message.Sprite;
            // Without a picture the image would draw a plain block of its tint; show nothing instead.
            _image.Enabled = message.Sprite != null;
        }
        _uiAnimator?.EnableUI(true);
        message.OnDisplayed?.Invoke();
        StartRoutine(OrvUtils.DelayedAction(TryDismiss, message.Duration, true));
    }

    /// <summary>Starts the bar's going away; a second call (tap or timer) does nothing.</summary>
    public void TryDismiss()
    {
        if (Dismissed) return;
        Dismissed = true;
        Message?.OnDismissed?.Invoke();
        _uiAnimator?.EnableUI(false);
        StartRoutine(OrvUtils.DelayedAction(() => World.Destroy(GameObject), REMOVE_DELAY, true));
    }

    /// <summary>Dismisses the bar after the given seconds of real time.</summary>
    public System.Collections.IEnumerator DismissAfterSeconds(float inSeconds)
    {
        yield return new WaitForSecondsRealtime(inSeconds);
        TryDismiss();
    }
}
