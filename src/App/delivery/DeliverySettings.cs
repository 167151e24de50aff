using System.Globalization;

namespace App;

/// <summary>
/// Limits of the document delivery: how long a transfer may go without progress, the largest archive
/// entry the app unpacks, and the free space it leaves on the data folder's disk. Every value has a
/// default; a deployment may change them (file section "Delivery", or the environment).
/// </summary>
public sealed record DeliverySettings
{
    /// <summary>Seconds a download may go without progress before it fails like a cut transfer.</summary>
    public const double DEFAULT_STALL_SECONDS = 30;

    /// <summary>
    /// Largest uncompressed archive entry, in bytes. A page of 40,000,000 pixels stored as an
    /// uncompressed 16-bit RGBA PNG takes about 320 MB; no page needs more.
    /// </summary>
    public const long DEFAULT_MAX_ENTRY_BYTES = 400L * Constants.MEGABYTE;

    /// <summary>Bytes left free on the data folder's disk after a download or an unpacking.</summary>
    public const long DEFAULT_FREE_SPACE_MARGIN_BYTES = 50L * Constants.MEGABYTE;

    /// <summary>
    /// Most entries a package may hold. A document of a few hundred pages is large; five thousand leaves
    /// room for any real one while a package of a hundred thousand tiny entries is refused.
    /// </summary>
    public const int DEFAULT_MAX_ENTRIES = 5000;

    /// <summary>The longest stall deadline a deployment may set: a day.</summary>
    public const double MAX_STALL_SECONDS = 86_400;

    /// <summary>The largest entry limit or space margin a deployment may set: a terabyte, in (decimal) megabytes.</summary>
    public const double MAX_MEGABYTES = 1_000_000;

    public static DeliverySettings Defaults { get; } = new();

    public double StallSeconds { get; init; } = DEFAULT_STALL_SECONDS;

    public long MaxEntryBytes { get; init; } = DEFAULT_MAX_ENTRY_BYTES;

    public long FreeSpaceMarginBytes { get; init; } = DEFAULT_FREE_SPACE_MARGIN_BYTES;

    public int MaxEntries { get; init; } = DEFAULT_MAX_ENTRIES;

    /// <summary>The stall deadline as a time span, at least one millisecond.</summary>
    public TimeSpan StallDeadline => TimeSpan.FromMilliseconds(Math.Clamp(double.IsFinite(StallSeconds) ? StallSeconds * 1000 : 1, 1, MAX_STALL_SECONDS * 1000));

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "delivery: stall after {0} s, entries up to {1} MB, {2} MB kept free, up to {3} entries a package",
        StallSeconds, MaxEntryBytes / Constants.MEGABYTE, FreeSpaceMarginBytes / Constants.MEGABYTE, MaxEntries);
}
