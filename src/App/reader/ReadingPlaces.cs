using System.Globalization;
using Engine;

namespace App;

/// <summary>
/// Where each document was left, per language of its copy: the 0-based index of the page image last
/// on show and the number of images the copy had, kept in the app's preferences so it outlives the
/// run. A document left on its first page or read to its end has no place. The key holds the
/// document's ID as the catalogue gives it; the value is checked when read, so a damaged or foreign
/// value counts as no place.
/// </summary>
public static class ReadingPlaces
{
    /// <summary>Prefix of the preference keys: prefix + ID + "_" + language code.</summary>
    public const string PREFS_PREFIX = "ReadingPlace_";

    /// <summary>
    /// The preference that orders the places, newest first: a JSON array of the places' keys without
    /// the prefix (ID + "_" + language code), at most <see cref="MAX_RECENT"/> of them.
    /// </summary>
    public const string RECENT_KEY = "ReadingPlacesRecent";
    public const int MAX_RECENT = 200;

    /// <summary>Fired with the document's ID after its place in some language was kept or forgotten.</summary>
    public static event Action<string>? Changed;

    /// <summary>A place: the image on show and the image count of the copy when it was kept.</summary>
    public readonly record struct Place(int Index, int Images)
    {
        /// <summary>The place's page number as the counter shows it (an uncounted cover reads 0).</summary>
        public int PageNumber(bool inCoverUncounted) => Index + (inCoverUncounted && Images > 1 ? 0 : 1);

        /// <summary>The number of counted pages of the copy.</summary>
        public int PageCount(bool inCoverUncounted) => Images - (inCoverUncounted && Images > 1 ? 1 : 0);
    }

    static string Key(string inID, eLanguage inLanguage) => PREFS_PREFIX + inID + Constants.UNDERSCORE + inLanguage;

    /// <summary>The language of the copy a reader opens: the current one's, else the other language's copy on the device.</summary>
    public static eLanguage CopyLanguage(DocumentInfo inDocument) =>
        inDocument.GetCurrentState() == DocumentState.DownloadedInAnotherLanguage ? inDocument.downloadedLanguage : LanguageData.CurrentLanguage;

    /// <summary>The kept place of the document's copy in the language, if any and if sound.</summary>
    public static Place? Get(string inID, eLanguage inLanguage)
    {
        string value = Platform.Preferences.GetString(Key(inID, inLanguage), "");
        int slash = value.IndexOf('/', StringComparison.Ordinal);
        if (slash <= 0) return null;
        if (!int.TryParse(value.AsSpan(0, slash), NumberStyles.None, CultureInfo.InvariantCulture, out int index)) return null;
        if (!int.TryParse(value.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int images)) return null;
        if (index <= 0 || index >= images - 1) return null;
        return new Place(index, images);
    }

    /// <summary>
    /// Whether a place fits the copy in <paramref name="inFolder"/>: the copy has exactly the place's count
    /// of images (its last page is there, one more is not). A place kept for another copy, or written by
    /// hand, would show a page the copy does not have.
    /// </summary>
    public static bool FitsCopy(Place inPlace, string inFolder) =>
        File.Exists(Path.Combine(inFolder, DocumentInfo.PageFileName(inPlace.Images)))
        && !File.Exists(Path.Combine(inFolder, DocumentInfo.PageFileName(inPlace.Images + 1)));

    /// <summary>
    /// Keeps the image on show as the document's place; the first image or the last one on show
    /// (<paramref name="inLastShown"/>, the right-hand page of a spread) forgets the place instead.
    /// </summary>
    public static void Remember(string inID, eLanguage inLanguage, int inIndex, int inLastShown, int inImages)
    {
        if (inIndex <= 0 || inLastShown >= inImages - 1)
        {
            Forget(inID, inLanguage);
            return;
        }
        string value = inIndex.ToString(CultureInfo.InvariantCulture) + "/" + inImages.ToString(CultureInfo.InvariantCulture);
        string key = Key(inID, inLanguage);
        bool moved = MoveToFront(inID, inLanguage);
        if (Platform.Preferences.GetString(key, "") == value && !moved) return;
        Platform.Preferences.SetString(key, value);
        Changed?.Invoke(inID);
    }

    /// <summary>Forgets the document's place in the language (its copy was deleted or is replaced).</summary>
    public static void Forget(string inID, eLanguage inLanguage)
    {
        string key = Key(inID, inLanguage);
        var recent = Recent();
        if (recent.Remove(inID + Constants.UNDERSCORE + inLanguage)) SaveRecent(recent);
        if (!Platform.Preferences.HasKey(key)) return;
        Platform.Preferences.DeleteKey(key);
        Changed?.Invoke(inID);
    }

    /// <summary>Forgets the document's place in every language.</summary>
    public static void ForgetAll(string inID)
    {
        foreach (eLanguage language in Enum.GetValues<eLanguage>()) Forget(inID, language);
    }

    /// <summary>
    /// The documents' places in the language, newest first: the IDs of <paramref name="inDocuments"/>
    /// that have a sound place, those read most recently first, then (places kept before their order
    /// was) in the documents' order.
    /// </summary>
    public static List<DocumentInfo> NewestFirst(IEnumerable<DocumentInfo> inDocuments, eLanguage inLanguage)
    {
        string suffix = Constants.UNDERSCORE + inLanguage;
        var rank = new Dictionary<string, int>(StringComparer.Ordinal);
        var recent = Recent();
        for (int i = 0; i < recent.Count; i++)
            if (recent[i].EndsWith(suffix, StringComparison.Ordinal)) rank.TryAdd(recent[i][..^suffix.Length], i);
        var withPlace = new List<(DocumentInfo Document, int Rank, int Order)>();
        int order = 0;
        foreach (var document in inDocuments)
        {
            order++;
            if (Get(document.ID, inLanguage) == null) continue;
            withPlace.Add((document, rank.TryGetValue(document.ID, out int r) ? r : int.MaxValue, order));
        }
        return withPlace.OrderBy(d => d.Rank).ThenBy(d => d.Order).Select(d => d.Document).ToList();
    }

    /// <summary>The order of the places, newest first; empty when none is kept or the value is not a list of texts.</summary>
    static List<string> Recent()
    {
        string value = Platform.Preferences.GetString(RECENT_KEY, "");
        if (value.Length == 0) return new List<string>();
        try
        {
            var list = System.Text.Json.JsonSerializer.Deserialize<List<string>>(value);
            return list == null ? new List<string>() : list.Where(k => !string.IsNullOrEmpty(k)).Distinct(StringComparer.Ordinal).Take(MAX_RECENT).ToList();
        }
        catch (System.Text.Json.JsonException)
        {
            return new List<string>();
        }
    }

    static void SaveRecent(List<string> inRecent)
    {
        if (inRecent.Count == 0) Platform.Preferences.DeleteKey(RECENT_KEY);
        else Platform.Preferences.SetString(RECENT_KEY, System.Text.Json.JsonSerializer.Serialize(inRecent.Take(MAX_RECENT).ToList()));
    }

    /// <summary>Puts the place first in the order; false when it was first already.</summary>
    static bool MoveToFront(string inID, eLanguage inLanguage)
    {
        string entry = inID + Constants.UNDERSCORE + inLanguage;
        var recent = Recent();
        if (recent.Count > 0 && recent[0] == entry) return false;
        recent.Remove(entry);
        recent.Insert(0, entry);
        SaveRecent(recent);
        return true;
    }

    internal static void ResetForTests() => Changed = null;
}
