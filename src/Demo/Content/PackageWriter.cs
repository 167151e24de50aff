using System.Globalization;
using System.IO.Compression;

namespace Demo;

/// <summary>Writes a document's package: a zip of its page images named as the page loader reads them.</summary>
public static class PackageWriter
{
    /// <summary>Page images' name prefix inside a package.</summary>
    public const string PAGE_NAME = "Document_Page_";

    // A fixed entry time keeps the package bytes the same on every run.
    static readonly DateTimeOffset s_entryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>The entry name of page <paramref name="number"/> (from 1): at least two digits.</summary>
    public static string PageFileName(int number) =>
        PAGE_NAME + number.ToString("00", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The package's path below the file server's root, e.g. "en/K1_D1_en.zip".</summary>
    public static string RemotePath(DemoDocument document, string language) =>
        language + "/" + document.ID + "_" + language + ".zip";

    /// <summary>Writes the pages (first page first) as a zip file at <paramref name="path"/>.</summary>
    public static void Write(string path, IReadOnlyList<byte[]> pages)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        for (int i = 0; i < pages.Count; i++)
        {
            // The pages are PNG already; deflating them again gains next to nothing.
            ZipArchiveEntry entry = zip.CreateEntry(PageFileName(i + 1), CompressionLevel.NoCompression);
            entry.LastWriteTime = s_entryTime;
            using Stream stream = entry.Open();
            stream.Write(pages[i]);
        }
    }
}
