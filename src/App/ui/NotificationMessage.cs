using Engine;

namespace App;

/// <summary>
/// One kind of bar notification, authored as data: its text (plain, or localized when set), picture
/// and duration. The same message may be queued any number of times; its actions run for every bar.
/// </summary>
public class NotificationMessage
{
    /// <summary>Plain text, used when no localized text is set.</summary>
    public string _text = "";

    /// <summary>Localized text; wins over the plain text when set.</summary>
    public LocalizedText? _localizedText;

    public Sprite? Sprite;

    /// <summary>Seconds of real time the bar stays before it dismisses itself.</summary>
    public float Duration = 3f;

    public Action? OnDisplayed;
    public Action? OnDismissed;

    public NotificationMessage()
    {
    }

    public NotificationMessage(string inText, float inDuration, Sprite? inSprite = null)
    {
        _text = inText;
        Duration = inDuration;
        Sprite = inSprite;
    }

    public NotificationMessage(LocalizedText inLocalizedText, float inDuration, Sprite? inSprite = null)
    {
        _localizedText = inLocalizedText;
        Duration = inDuration;
        Sprite = inSprite;
    }

    /// <summary>The text in the current language (read when the bar is shown); writing sets the plain text.</summary>
    public string Text
    {
        get => _localizedText != null ? _localizedText.GetLocalizedString() : _text;
        set => _text = value;
    }
}
