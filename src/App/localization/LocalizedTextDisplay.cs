using Engine;

namespace App;

/// <summary>
/// Shows one localized text on the text widget of the same object in the current language. It follows
/// language changes at once, and its per-frame step sets the label again from the text asset, so a text
/// swapped in at run time, an edited entry, or a label overwritten by other code shows the asset's text
/// within the frame. Between such changes the step has nothing to do, and the display sleeps: it is
/// woken by the changes themselves (the asset swapped, any text asset edited, its label changed).
/// </summary>
public class LocalizedTextDisplay : Component
{
    // The displays asleep now, woken together when any text asset changes.
    static readonly HashSet<LocalizedTextDisplay> s_sleeping = new(ReferenceEqualityComparer.Instance);

    LocalizedText? _asset;
    Text? _text;
    Action? _onLanguageChanged;
    Action? _onLabelChanged;
    bool _listedAsleep;

    /// <summary>The text asset shown; setting it shows the new asset's text within the frame.</summary>
    public LocalizedText? _localizedText
    {
        get => _asset;
        set
        {
            _asset = value;
            WakeUp();
        }
    }

    /// <summary>Tells every display that a text asset's entries changed.</summary>
    internal static void TextsChanged()
    {
        if (s_sleeping.Count == 0) return;
        foreach (var display in s_sleeping.ToArray()) display.WakeUp();
    }

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_localizedText, nameof(_localizedText));
        FindLabel();
    }

    protected override void Start()
    {
        Subscribe();
        UpdateDisplayedText();
    }

    protected override void Update()
    {
        UpdateDisplayedText();
        // Nothing changes the label's text until one of the wake-ups: the label itself must be known.
        if (_text != null)
        {
            Sleep();
            _listedAsleep = s_sleeping.Add(this) || _listedAsleep;
        }
    }

    void WakeUp()
    {
        if (_listedAsleep)
        {
            s_sleeping.Remove(this);
            _listedAsleep = false;
        }
        Wake();
    }

    void FindLabel()
    {
        if (_onLabelChanged != null) return;
        _text = GetComponent<Text>();
        if (_text == null) return;
        _onLabelChanged = WakeUp;
        _text.ContentChanged += _onLabelChanged;
    }

    public void Subscribe()
    {
        if (_onLanguageChanged != null) return;
        _onLanguageChanged = UpdateDisplayedText;
        LanguageData.OnLanguageChanged += _onLanguageChanged;
    }

    public void UpdateDisplayedText()
    {
        if (_localizedText == null) return;
        if (_onLabelChanged == null) FindLabel();
        if (_text != null) _text.Content = _localizedText.GetLocalizedString();
    }

    public void UpdateDisplayedText(LocalizedText inLocalizedText)
    {
        _localizedText = inLocalizedText;
        UpdateDisplayedText();
    }

    /// <summary>Forgets the sleeping displays of earlier worlds, for tests.</summary>
    internal static void ResetForTests() => s_sleeping.Clear();

    protected override void OnDestroy()
    {
        if (_listedAsleep) s_sleeping.Remove(this);
        _listedAsleep = false;
        if (_onLanguageChanged != null) LanguageData.OnLanguageChanged -= _onLanguageChanged;
        _onLanguageChanged = null;
        if (_text != null && _onLabelChanged != null) _text.ContentChanged -= _onLabelChanged;
        _onLabelChanged = null;
    }
}
