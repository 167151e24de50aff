using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// The start screen's row of documents in progress, above the kits: one card for each document whose
/// copy in the current language has a kept reading place (see <see cref="ReadingPlaces"/>), the one
/// read most recently first, as many as fit the row's width side by side. A card names the document
/// and its place ("Page 61 of 120"); pressing it opens the document's kit and reads the document,
/// which continues at that page. The row is hidden while no document has a place. It follows the
/// places as the reader keeps and forgets them, the language, and each refill of the registry.
/// </summary>
public class ContinueReading : Component
{
    /// <summary>The most cards the row shows, however wide the window.</summary>
    public const int MAX_CARDS = 4;

    public DocumentUISpawner? _documents;

    /// <summary>The kit list, whose cards hold the kits.</summary>
    public GameObject? _kitList;

    /// <summary>The row's element (hidden while there is nothing to continue) and the element the cards are made under.</summary>
    public GameObject? _row;
    public GameObject? _cards;

    /// <summary>The card template, copied per document; carries a <see cref="ContinueReadingCard"/>.</summary>
    public GameObject? _cardTemplate;

    /// <summary>The narrowest a card gets: fewer cards show in a narrow row.</summary>
    public float _minCardWidth = 880f;

    /// <summary>The line under the name, with {0} for the page and {1} for the page count.</summary>
    public LocalizedText? _placeText;

    readonly List<ContinueReadingCard> _shown = new();
    List<DocumentInfo> _entries = new();
    bool _stale = true;
    int _registryCount = -1;
    DocumentInfo? _registryFirst;
    int _fits = -1;

    /// <summary>The documents the row offers now, newest first (also those beyond what fits).</summary>
    public IReadOnlyList<DocumentInfo> Entries => _entries;

    /// <summary>The cards on show, in order.</summary>
    public IReadOnlyList<ContinueReadingCard> Cards => _shown;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_documents, nameof(_documents));
        OrvUtils.CheckAssign(_row, nameof(_row));
        OrvUtils.CheckAssign(_cardTemplate, nameof(_cardTemplate));
        ReadingPlaces.Changed += OnPlaceChanged;
        LanguageData.OnLanguageChanged += MarkStale;
        _row?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        ReadingPlaces.Changed -= OnPlaceChanged;
        LanguageData.OnLanguageChanged -= MarkStale;
    }

    void OnPlaceChanged(string inID) => MarkStale();

    void MarkStale() => _stale = true;

    protected override void Update()
    {
        // A refill of the registry puts new records in it.
        var registry = DocumentManager.allDocumentsInfo;
        var first = registry.Count > 0 ? registry[0] : null;
        if (registry.Count != _registryCount || !ReferenceEquals(first, _registryFirst))
        {
            _registryCount = registry.Count;
            _registryFirst = first;
            _stale = true;
        }
        int fits = Fits();
        if (fits != _fits)
        {
            _fits = fits;
            _stale = true;
        }
        if (_stale) Rebuild();
    }

    /// <summary>How many cards fit the row's width.</summary>
    int Fits()
    {
        float width = _cards?.RectTransform.Rect.Width ?? 0f;
        return Math.Clamp((int)Math.Floor((width + 1f) / Math.Max(1f, _minCardWidth)), 1, MAX_CARDS);
    }

    /// <summary>Makes the cards again from the places kept now.</summary>
    public void Rebuild()
    {
        _stale = false;
        var language = LanguageData.CurrentLanguage;
        // Only a copy of the current language that is on the device continues.
        _entries = ReadingPlaces.NewestFirst(DocumentManager.allDocumentsInfo, language)
            .Where(d => d.GetCurrentState() == DocumentState.Downloaded)
            .ToList();
        foreach (var card in _shown) World.Destroy(card.GameObject);
        _shown.Clear();
        if (_cards != null && _cardTemplate != null)
        {
            foreach (var document in _entries.Take(Math.Max(1, _fits)))
            {
                var copy = World.Instantiate(_cardTemplate, _cards);
                copy.SetActive(true);
                if (copy.GetComponent<ContinueReadingCard>() is not { } card) continue;
                Show(card, document, language);
                _shown.Add(card);
            }
        }
        bool any = _shown.Count > 0;
        if (_row != null && _row.ActiveSelf != any) _row.SetActive(any);
    }

    void Show(ContinueReadingCard inCard, DocumentInfo inDocument, eLanguage inLanguage)
    {
        inCard.document = inDocument;
        if (inCard._name != null) inCard._name.Content = inDocument.Name;
        if (inCard._place != null && ReadingPlaces.Get(inDocument.ID, inLanguage) is { } place)
        {
            bool cover = inDocument.IgnoreCoverPageCount;
            string format = _placeText?.GetLocalizedString() ?? "";
            inCard._place.Content = format.Length == 0 ? "" : string.Format(CultureInfo.InvariantCulture, format, place.PageNumber(cover), place.PageCount(cover));
        }
        var document = inDocument;
        inCard._button?.OnClick.AddListener(() => Continue(document));
    }

    /// <summary>Opens the document's kit (as its kit card does) and reads the document, which continues at its place.</summary>
    public void Continue(DocumentInfo inDocument)
    {
        if (_documents == null) return;
        // The kit of the kit list's card (with its picture, marked as the open one), else the cached one.
        var kit = _kitList?.Children.Select(c => c.GetComponent<KitInfoDisplay>()?.kitInfo)
                      .FirstOrDefault(k => k != null && string.Equals(k.ID, inDocument.ParentKitID, StringComparison.Ordinal))
                  ?? DBConnectionManager.DownloadedKitInfos?.FirstOrDefault(k => string.Equals(k.ID, inDocument.ParentKitID, StringComparison.Ordinal));
        if (kit != null) _documents.ShowKit(kit);
        var card = DocumentUISpawner.listOfDocumentsDisplay.FirstOrDefault(c => ReferenceEquals(c.documentInfo, inDocument));
        if (card == null)
        {
            Log.Warning("Document " + inDocument.ID + " has no card to read it from");
            return;
        }
        _documents.ReadDocument(inDocument, card);
    }
}
