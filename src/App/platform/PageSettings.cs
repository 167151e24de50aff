namespace App;

/// <summary>
/// The limits on page images: the largest page file read at all, and the memory a document's decoded
/// pages (with the few textures made from them) may take. Settings file group "Pages"
/// (<c>MaxFileMegabytes</c>, <c>MemoryBudgetMegabytes</c>), environment variables
/// KITCOMPANION_PAGES_MAX_FILE_MEGABYTES and KITCOMPANION_PAGES_MEMORY_BUDGET_MEGABYTES; a megabyte
/// is a million bytes, as everywhere in the app.
/// </summary>
public sealed record PageSettings
{
    public const long MEGABYTE = Constants.MEGABYTE;

    /// <summary>
    /// Page files larger than this are refused before they are read: 400 MB, as large as the largest
    /// file a package may unpack (so every page that unpacks is read), and well above the largest page
    /// the pixel limit lets through (40,000,000 pixels of 4 bytes stored without compression, 160 MB).
    /// </summary>
    public const long DEFAULT_MAX_FILE_MEGABYTES = 400;

    /// <summary>The default memory budget's share of the machine's memory, and its bounds.</summary>
    public const long BUDGET_MEMORY_SHARE = 8;
    public const long BUDGET_MIN_MEGABYTES = 256;
    public const long BUDGET_MAX_MEGABYTES = 2048;

    /// <summary>The defaults: the file limit above and a budget sized from this machine's memory.</summary>
    public static PageSettings Default { get; } = new();

    /// <summary>The largest page file, in bytes.</summary>
    public long MaxFileBytes { get; init; } = DEFAULT_MAX_FILE_MEGABYTES * MEGABYTE;

    /// <summary>The memory one document's pages may take, in bytes.</summary>
    public long MemoryBudgetBytes { get; init; } = DefaultBudgetBytes(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes);

    /// <summary>
    /// An eighth of the memory the process can use (which honours a container's limit), kept between
    /// 256 MB and 2 GB: a phone-sized machine still holds a booklet of big scans at reading size, and
    /// a large one does not hand a single document gigabytes.
    /// </summary>
    public static long DefaultBudgetBytes(long inMachineBytes)
    {
        long share = inMachineBytes > 0 ? inMachineBytes / BUDGET_MEMORY_SHARE : 0;
        return Math.Clamp(share, BUDGET_MIN_MEGABYTES * MEGABYTE, BUDGET_MAX_MEGABYTES * MEGABYTE);
    }

    public override string ToString() =>
        "pages: files up to " + MaxFileBytes / MEGABYTE + " MB, memory budget " + MemoryBudgetBytes / MEGABYTE + " MB";
}
