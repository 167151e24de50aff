namespace App;

/// <summary>Why the last download or unpacking of a document did not give a readable copy.</summary>
public enum DeliveryProblem
{
    /// <summary>The package is damaged, or the transfer was cut: the leftover package marks it.</summary>
    Damaged,

    /// <summary>The disk has not room for the package or its pages; nothing was written.</summary>
    NotEnoughSpace,

    /// <summary>The disk filled up while writing; what was written is removed again.</summary>
    DiskFull,

    /// <summary>The server stopped sending before the package was complete.</summary>
    Stalled,

    /// <summary>The package is larger than the app can download (2^31 bytes or more).</summary>
    TooLarge,

    /// <summary>No connection to the file server could be made (unknown name, refused, encryption refused).</summary>
    Unreachable,

    /// <summary>The file server turned the session away (421: too many connections, or shutting down).</summary>
    ServerBusy,

    /// <summary>The transfer broke off; the bytes received are kept for the next attempt to continue from.</summary>
    Interrupted,

    /// <summary>The user stopped the download; the bytes received are kept for the next attempt to continue from.</summary>
    Cancelled,

    /// <summary>The server refused the login (530).</summary>
    LoginRefused,

    /// <summary>The server has no such package (550).</summary>
    NotOnServer,

    /// <summary>The server closed the transfer short of the size it gave; the bytes received are kept to continue from.</summary>
    Cut,

    /// <summary>The server refused the transfer with another answer; <see cref="DeliveryFailure.Detail"/> holds its code and text.</summary>
    Refused,

    /// <summary>An entry is compressed with a method the app does not read; <see cref="DeliveryFailure.Detail"/> names it.</summary>
    UnsupportedCompression,

    /// <summary>An entry is encrypted.</summary>
    Encrypted,

    /// <summary>The package is one part of an archive split over several files.</summary>
    SplitArchive,

    /// <summary>The package is not a zip archive; <see cref="DeliveryFailure.Detail"/> names what it is when that is known.</summary>
    NotAZip,

    /// <summary>The package does not hold every page from 1 on; <see cref="DeliveryFailure.Page"/> is the first one missing.</summary>
    MissingPage,
}

/// <summary>
/// The outcome of a failed delivery step, kept on the document for its card to tell. Free and needed
/// sizes are bytes; they are known where space is the reason. <paramref name="TotalBytes"/> is the
/// package's size where a cut transfer is the reason; <paramref name="Detail"/> names the compression
/// method or the file format where those are the reason; <paramref name="Page"/> is the first page
/// missing from a package.
/// </summary>
public sealed record DeliveryFailure(DeliveryProblem Problem, long FreeBytes = 0, long NeededBytes = 0, long TotalBytes = 0, string Detail = "", int Page = 0)
{
    /// <summary>A failure that escaped an unpacking, told by its kind.</summary>
    public static DeliveryFailure Of(Exception inFailure, string inPath)
    {
        if (inFailure is PackageRefusedException refused)
            return refused.Failure;
        if (DiskSpace.IsDiskFull(inFailure))
            return new DeliveryFailure(DeliveryProblem.DiskFull, DiskSpace.FreeBytes(inPath));
        return new DeliveryFailure(DeliveryProblem.Damaged);
    }
}

/// <summary>A package refused before anything of it was written: too large for the disk or with an entry over the limit.</summary>
public sealed class PackageRefusedException : IOException
{
    public PackageRefusedException(string inMessage, DeliveryFailure inFailure)
        : base(inMessage)
    {
        Failure = inFailure;
    }

    public DeliveryFailure Failure { get; }
}
