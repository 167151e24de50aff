using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// The document card's line for a document in progress ("Page 61 of 120"): shown under the name while
/// the copy on the device has a kept place, with the description then taking one line. It follows the
/// place as the reader keeps or forgets it.
/// </summary>
public class ReadingPlaceLine : Component
{
    public DocumentInfoDisplay? _card;

    /// <summary>The line's text widget; its object is shown only while there is a place.</summary>
    public Text? _line;

    /// <summary>The description's item, given <see cref="_descriptionShortHeight"/> while the line shows.</summary>
    public LayoutElement? _description;

    public float _descriptionHeight;
    public float _descriptionShortHeight;

    /// <summary>The line's text, with {0} for the page and {1} for the page count.</summary>
    public LocalizedText? _text;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_card, nameof(_card));
        OrvUtils.CheckAssign(_line, nameof(_line));
        ReadingPlaces.Changed += OnPlaceChanged;
    }

    // Shown with the place it has when the card's look is made, in that frame.
    protected override void OnEnable() => Refresh();

    protected override void OnDestroy() => ReadingPlaces.Changed -= OnPlaceChanged;

    void OnPlaceChanged(string inID)
    {
        if (_card?.documentInfo?.ID == inID) Refresh();
    }

    /// <summary>Shows the place of the card's copy, or hides the line when it has none.</summary>
    public void Refresh()
    {
        string text = PlaceText();
        bool shown = text.Length > 0;
        if (_line != null)
        {
            _line.Content = text;
            if (_line.GameObject.ActiveSelf != shown) _line.GameObject.SetActive(shown);
        }
        if (_description == null) return;
        float height = shown ? _descriptionShortHeight : _descriptionHeight;
        if (Math.Abs(_description.PreferredHeight - height) > 0.01f)
        {
            _description.PreferredHeight = height;
            _description.MinHeight = height;
        }
    }

    string PlaceText()
    {
        DocumentInfo? document = _card?.documentInfo;
        if (document == null || _text == null) return "";
        DocumentState state = document.GetCurrentState();
        if (state is not (DocumentState.Downloaded or DocumentState.DownloadedInAnotherLanguage)) return "";
        eLanguage language = ReadingPlaces.CopyLanguage(document);
        if (ReadingPlaces.Get(document.ID, language) is not { } place) return "";
        if (!ReadingPlaces.FitsCopy(place, document.PagesDirectory()))
        {
            // Beyond the copy's pages (kept for another copy, or edited): forgotten, never shown.
            ReadingPlaces.Forget(document.ID, language);
            return "";
        }
        return string.Format(CultureInfo.CurrentCulture, _text.GetLocalizedString(),
            place.PageNumber(document.IgnoreCoverPageCount).ToString(CultureInfo.CurrentCulture),
            place.PageCount(document.IgnoreCoverPageCount).ToString(CultureInfo.CurrentCulture));
    }
}
