using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Demo;

/// <summary>
/// The generated content on disk: the package tree the FTP server offers and the kit pictures the
/// HTTP server offers. It is made on first use, in parallel, and reused afterwards as long as its
/// fingerprint (the catalogue's content, the drawing code's version and the font) is unchanged.
/// </summary>
/// <remarks>
/// It lies in the data folder's "Bundles_Zipped" folder, which the app's offline catalogue never takes
/// for a document's page folder.
/// </remarks>
public sealed class ContentStore
{
    /// <summary>Raise when the drawings change, so caches made by an older build are replaced.</summary>
    const int DRAWING_VERSION = 3;

    public const string FOLDER = App.Constants.BUNDLES_ZIPPED_FOLDER + "/EmbeddedDefault";
    const string CONTENT_FOLDER = "content";
    const string STAMP_FILE = "content.stamp";
    static readonly string[] s_languages = ["en", "zh"];

    ContentStore(string root, bool generated, TimeSpan duration)
    {
        Root = root;
        Generated = generated;
        Duration = duration;
    }

    /// <summary>The store's folder: {data}/Bundles_Zipped/EmbeddedDefault.</summary>
    public string Root { get; }

    /// <summary>The FTP server's root: it holds en/{ID}_en.zip and zh/{ID}_zh.zip.</summary>
    public string PackageRoot => Path.Combine(Root, CONTENT_FOLDER, "ftp");

    /// <summary>The folder of the kit pictures, {KitID}.png.</summary>
    public string PictureFolder => Path.Combine(Root, CONTENT_FOLDER, "kits");

    /// <summary>Whether this call made the content (false: an earlier run's was reused).</summary>
    public bool Generated { get; }

    /// <summary>How long opening (and, the first time, generating) took.</summary>
    public TimeSpan Duration { get; }

    /// <summary>The fingerprint of the content this build makes.</summary>
    public static string Fingerprint()
    {
        var text = new StringBuilder();
        text.Append("drawing ").Append(DRAWING_VERSION).Append('\n');
        text.Append("font ").Append(PageText.FamilyNames).Append('\n');
        text.Append(PagePainter.PAGE_WIDTH).Append('x').Append(PagePainter.PAGE_HEIGHT).Append('\n');
        text.Append(PagePainter.PRINT_WIDTH).Append('x').Append(PagePainter.PRINT_HEIGHT).Append('\n');
        foreach (DemoKit kit in DemoCatalogue.Kits)
            text.Append(kit).Append('\n');
        foreach (DemoDocument document in DemoCatalogue.Documents)
            text.Append(document).Append('\n');
        foreach (Bilingual note in DemoCatalogue.PageNotes)
            text.Append(note).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>Opens the store in <paramref name="dataPath"/>, generating the content when it is missing or out of date.</summary>
    public static ContentStore Open(string dataPath)
    {
        var clock = Stopwatch.StartNew();
        string root = Path.Combine(dataPath, FOLDER);
        string content = Path.Combine(root, CONTENT_FOLDER);
        string fingerprint = Fingerprint();
        bool generated = false;
        if (!IsCurrent(content, fingerprint))
        {
            Directory.CreateDirectory(root);
            RemoveAbandonedBuilds(root);
            string building = Path.Combine(root, "building-" + Guid.NewGuid().ToString("N"));
            try
            {
                Generate(building);
                File.WriteAllText(Path.Combine(building, STAMP_FILE), fingerprint);
                if (Directory.Exists(content))
                    Directory.Delete(content, recursive: true);
                Directory.Move(building, content);
                generated = true;
            }
            catch (IOException) when (IsCurrent(content, fingerprint))
            {
                // Another instance of the app finished the same content first; use that one.
            }
            finally
            {
                if (Directory.Exists(building))
                    Directory.Delete(building, recursive: true);
            }
        }
        return new ContentStore(root, generated, clock.Elapsed);
    }

    // A run stopped in the middle of generating leaves its half-made folder; another instance may be
    // building right now, so only folders left for a good while go.
    static void RemoveAbandonedBuilds(string root)
    {
        foreach (string folder in Directory.GetDirectories(root, "building-*"))
        {
            try
            {
                if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(folder) > TimeSpan.FromMinutes(10))
                    Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start.
            }
        }
    }

    static bool IsCurrent(string content, string fingerprint)
    {
        string stamp = Path.Combine(content, STAMP_FILE);
        if (!File.Exists(stamp) || File.ReadAllText(stamp) != fingerprint)
            return false;
        // A file removed by hand is made again with the rest.
        foreach (DemoDocument document in DemoCatalogue.Documents)
        {
            foreach (string language in s_languages)
            {
                if (!File.Exists(Path.Combine(content, "ftp", PackageWriter.RemotePath(document, language))))
                    return false;
            }
        }
        return DemoCatalogue.Kits.All(kit => File.Exists(Path.Combine(content, "kits", kit.ID + ".png")));
    }

    static void Generate(string folder)
    {
        var packages = (from document in DemoCatalogue.Documents from language in s_languages select (document, language)).ToList();

        // Every page of every package is drawn in parallel; then each package is written.
        var pages = packages.Select(p => new byte[p.document.NumberOfPages][]).ToArray();
        // Print-size pages take many times longer than the others: they go first, handed out one by one.
        var work = packages.SelectMany((p, index) => Enumerable.Range(0, p.document.NumberOfPages).Select(page => (index, page)))
            .OrderByDescending(item => packages[item.index].document.PrintSize).ToArray();
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(work, loadBalance: true), item =>
        {
            var (document, language) = packages[item.index];
            pages[item.index][item.page] = PagePainter.DrawPage(document, language, item.page + 1);
        });
        Parallel.For(0, packages.Count, index =>
        {
            var (document, language) = packages[index];
            PackageWriter.Write(Path.Combine(folder, "ftp", PackageWriter.RemotePath(document, language)), pages[index]);
        });

        string pictures = Path.Combine(folder, "kits");
        Directory.CreateDirectory(pictures);
        Parallel.ForEach(DemoCatalogue.Kits, kit => File.WriteAllBytes(Path.Combine(pictures, kit.ID + ".png"), PagePainter.DrawKitPicture(kit)));
    }
}
