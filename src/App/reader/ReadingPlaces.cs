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
        if (Platform.Preferences.GetString(key, "") == value) return;
        Platform.Preferences.SetString(key, value);
        Changed?.Invoke(inID);
    }

    /// <summary>Forgets the document's place in the language (its copy was deleted or is replaced).</summary>
    public static void Forget(string inID, eLanguage inLanguage)
    {
        string key = Key(inID, inLanguage);
        if (!Platform.Preferences.HasKey(key)) return;
        Platform.Preferences.DeleteKey(key);
        Changed?.Invoke(inID);
    }

    /// <summary>Forgets the document's place in every language.</summary>
    public static void ForgetAll(string inID)
    {
        foreach (eLanguage language in Enum.GetValues<eLanguage>()) Forget(inID, language);
    }

    internal static void ResetForTests() => Changed = null;
}
