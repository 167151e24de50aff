using Engine;

namespace App;

/// <summary>
/// The language picker: a drop-down list of the pack's languages, in pack order (option i is the
/// language whose value is i). Picking an option sets, stores and announces that language. It listens
/// before it shows the current language, so that first selection counts as a pick when it differs
/// from the list's initial one.
/// </summary>
public class LanguageDropdown : Component
{
    public Dropdown? _dropdown;
    public LanguagePack? _languagePack;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_dropdown, nameof(_dropdown));
        OrvUtils.CheckAssign(_languagePack, nameof(_languagePack));
    }

    protected override void Start()
    {
        if (_dropdown != null) _dropdown.OnValueChanged.AddListener(_ => OnDropdownValueChanged(_dropdown));
        PopulateDropdown();
        UpdateLanguageDisplay();
    }

    public void PopulateDropdown()
    {
        if (_dropdown == null || _languagePack == null) return;
        _dropdown.ClearOptions();
        var names = new List<string>();
        foreach (var language in _languagePack.Languages) names.Add(language.Name);
        _dropdown.AddOptions(names);
    }

    public void UpdateLanguageDisplay()
    {
        if (_dropdown == null) return;
        _dropdown.Value = (int)LanguageData.CurrentLanguage;
    }

    public void OnDropdownValueChanged(Dropdown inDropdown)
    {
        LanguageData.SetLanguage((eLanguage)inDropdown.Value, false);
    }
}
