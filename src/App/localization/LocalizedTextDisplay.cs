using Engine;

namespace App;

/// <summary>
/// Shows one localized text on the text widget of the same object in the current language. It follows
/// language changes at once and re-reads its text every frame, so a text swapped in at run time shows
/// within the frame.
/// </summary>
public class LocalizedTextDisplay : Component
{
    public LocalizedText? _localizedText;
    Text? _text;
    Action? _onLanguageChanged;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_localizedText, nameof(_localizedText));
        _text = GetComponent<Text>();
    }

    protected override void Start()
    {
        Subscribe();
        UpdateDisplayedText();
    }

    protected override void Update() => UpdateDisplayedText();

    public void Subscribe()
    {
        if (_onLanguageChanged != null) return;
        _onLanguageChanged = UpdateDisplayedText;
        LanguageData.OnLanguageChanged += _onLanguageChanged;
    }

    public void UpdateDisplayedText()
    {
        if (_localizedText == null) return;
        _text ??= GetComponent<Text>();
        if (_text != null) _text.Content = _localizedText.GetLocalizedString();
    }

    public void UpdateDisplayedText(LocalizedText inLocalizedText)
    {
        _localizedText = inLocalizedText;
        UpdateDisplayedText();
    }

    protected override void OnDestroy()
    {
        if (_onLanguageChanged != null) LanguageData.OnLanguageChanged -= _onLanguageChanged;
        _onLanguageChanged = null;
    }
}
