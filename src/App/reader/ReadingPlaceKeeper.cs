using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Continues a document where it was left: each page the reader turns to is kept as the document's
/// place (per language of the copy, see <see cref="ReadingPlaces"/>); when a document is opened again
/// the reader goes to that page and says so in a short notice. Home or the slider go back to the
/// start. A copy with another number of pages than when the place was kept starts at its first page.
/// </summary>
public class ReadingPlaceKeeper : Component
{
    public PDFViewer? _viewer;

    /// <summary>The notice's text, with {0} for the page number.</summary>
    public LocalizedText? _continueNotice;

    /// <summary>Seconds the notice stays.</summary>
    public float _noticeSeconds = 4f;

    DocumentInfo? _document;
    eLanguage _language;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        if (_viewer == null) return;
        _viewer.Displayed += OnDisplayed;
        _viewer.PageShown += OnPageShown;
    }

    protected override void OnDestroy()
    {
        if (_viewer == null) return;
        _viewer.Displayed -= OnDisplayed;
        _viewer.PageShown -= OnPageShown;
    }

    void OnDisplayed()
    {
        var document = _viewer?.CurrentDocument;
        _document = document;
        if (document == null || document.Pages.Count == 0) return;
        _language = ReadingPlaces.CopyLanguage(document);
        if (ReadingPlaces.Get(document.ID, _language) is not { } place) return;
        if (place.Images != document.Pages.Count)
        {
            ReadingPlaces.Forget(document.ID, _language);
            return;
        }
        _viewer!.ModifyPage(place.Index);
        Log.Info("Reading " + document.ID + " continues at image " + place.Index.ToString(CultureInfo.InvariantCulture));
        string text = _continueNotice?.GetLocalizedString() ?? "";
        if (text.Length == 0) return;
        text = string.Format(CultureInfo.InvariantCulture, text, place.PageNumber(document.IgnoreCoverPageCount));
        // Shown whole at once: a short notice must be readable while it stays.
        NotificationManager.EnqueueMessage(new NotificationMessage(text, _noticeSeconds, ReaderIcons.Pages), false);
    }

    void OnPageShown()
    {
        var document = _viewer?.CurrentDocument;
        if (document == null || !ReferenceEquals(document, _document)) return;
        ReadingPlaces.Remember(document.ID, _language, _viewer!.CurrentPageIndex, _viewer.LastShownIndex, document.Pages.Count);
    }
}
