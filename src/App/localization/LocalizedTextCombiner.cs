using Engine;

namespace App;

/// <summary>Shows several localized texts joined with ", " in one label; refreshed on language changes only.</summary>
public class LocalizedTextCombiner : Component
{
    public Text? _text;
    public LocalizedText[] _localizedTexts = [];
    Action? _onLanguageChanged;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_text, nameof(_text));
    }

    protected override void Start()
    {
        UpdateLocalizations();
        _onLanguageChanged = UpdateLocalizations;
        LanguageData.OnLanguageChanged += _onLanguageChanged;
    }

    protected override void OnDestroy()
    {
        if (_onLanguageChanged != null) LanguageData.OnLanguageChanged -= _onLanguageChanged;
        _onLanguageChanged = null;
    }

    /// <summary>Fills the label with the joined texts; with no texts the label keeps what it held.</summary>
    public void UpdateLocalizations()
    {
        if (_localizedTexts.Length == 0) return;
        if (_text != null) _text.Content = GetCombinedString();
    }

    public string GetCombinedString()
    {
        var strings = new string[_localizedTexts.Length];
        for (int i = 0; i < strings.Length; i++) strings[i] = _localizedTexts[i].GetLocalizedString();
        return OrvUtils.ConvertToString(strings);
    }
}
