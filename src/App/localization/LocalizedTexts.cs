using System.Text.Json;
using System.Text.Json.Serialization;

namespace App;

/// <summary>
/// The authored language pack and interface texts, read from the assets folder:
/// assets/localization/LanguagePack.json and one file per text in assets/localization/texts
/// (the file name is the text's name). Loaded once at start; read-only afterwards.
/// </summary>
public static class LocalizedTexts
{
    public const string LOCALIZATION_FOLDER = "localization";
    public const string LANGUAGE_PACK_FILE = "LanguagePack.json";
    public const string TEXTS_FOLDER = "texts";

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter<eLanguage>(allowIntegerValues: false) },
    };

    private static readonly object s_gate = new();
    private static LanguagePack? s_pack;
    private static Dictionary<string, LocalizedText>? s_texts;

    /// <summary>The language pack (loaded from the assets folder on first use).</summary>
    public static LanguagePack Pack
    {
        get
        {
            EnsureLoaded();
            return s_pack!;
        }
    }

    /// <summary>Every loaded text, by name.</summary>
    public static IReadOnlyDictionary<string, LocalizedText> All
    {
        get
        {
            EnsureLoaded();
            return s_texts!;
        }
    }

    /// <summary>
    /// The text of that name. An unknown name is logged as an error and gives a text without entries,
    /// which shows as "" in every language.
    /// </summary>
    public static LocalizedText Get(string inName)
    {
        EnsureLoaded();
        if (s_texts!.TryGetValue(inName, out LocalizedText? text))
            return text;
        Platform.Log.Error("Localized text \"" + inName + "\" not found in the assets");
        return new LocalizedText(inName, s_pack, []);
    }

    /// <summary>Loads the pack and every text below <paramref name="inAssetsPath"/>, replacing what was loaded.</summary>
    public static void Load(string inAssetsPath)
    {
        string folder = Path.Combine(inAssetsPath, LOCALIZATION_FOLDER);
        LanguagePack pack = LoadPack(Path.Combine(folder, LANGUAGE_PACK_FILE));
        var texts = new Dictionary<string, LocalizedText>(StringComparer.Ordinal);

        string textsFolder = Path.Combine(folder, TEXTS_FOLDER);
        if (Directory.Exists(textsFolder))
        {
            string[] files = Directory.GetFiles(textsFolder, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                LocalizedText? text = LoadText(file, pack);
                if (text != null)
                    texts[text.name] = text;
            }
        }
        else
        {
            Platform.Log.Error("No localized texts found: " + textsFolder + " does not exist");
        }

        lock (s_gate)
        {
            s_pack = pack;
            s_texts = texts;
        }
    }

    /// <summary>Forgets what was loaded, for tests.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            s_pack = null;
            s_texts = null;
        }
    }

    private static void EnsureLoaded()
    {
        if (s_texts != null)
            return;
        Load(Platform.AssetsPath);
    }

    private static LanguagePack LoadPack(string inPath)
    {
        LanguagePack? pack = null;
        try
        {
            pack = JsonSerializer.Deserialize<LanguagePack>(File.ReadAllText(inPath), s_options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Platform.Log.Error("The language pack " + inPath + " could not be read: " + e.Message);
        }

        pack ??= new LanguagePack();
        pack.Languages ??= [];
        for (int i = 0; i < pack.Languages.Length; i++)
        {
            // The picker takes an entry's position for its language, so the order must follow the values.
            if (pack.Languages[i] == null || (int)pack.Languages[i].Enum != i)
            {
                Platform.Log.Error("The language pack " + inPath + " must list the languages in the order en, zh");
                break;
            }
        }
        return pack;
    }

    private static LocalizedText? LoadText(string inPath, LanguagePack inPack)
    {
        TextFile? file;
        try
        {
            file = JsonSerializer.Deserialize<TextFile>(File.ReadAllText(inPath), s_options);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Platform.Log.Error("The localized text " + inPath + " could not be read: " + e.Message);
            return null;
        }

        var localizations = new List<Localization>();
        foreach (TextEntry entry in file?.Localizations ?? [])
        {
            if (entry == null)
                continue;
            localizations.Add(new Localization(entry.Language, entry.Text ?? ""));
        }
        return new LocalizedText(Path.GetFileNameWithoutExtension(inPath), inPack, localizations);
    }

    // The authored form of one text: its entries with their language and text.
    private sealed class TextFile
    {
        public TextEntry[]? Localizations = null;
    }

    private sealed class TextEntry
    {
        public eLanguage Language = eLanguage.en;
        public string? Text = null;
    }
}
