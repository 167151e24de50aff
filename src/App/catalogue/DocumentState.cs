namespace App;

/// <summary>What of a document lies on the device; computed from the files on every call, never stored.</summary>
public enum DocumentState
{
    /// <summary>No package of the current language and no page folder in any language.</summary>
    NotDownloaded = 0,

    /// <summary>The current language's page folder exists and no package of it lies beside it.</summary>
    Downloaded = 1,

    /// <summary>The current language's package file exists: a download or unpacking did not finish.</summary>
    Corrupted = 2,

    /// <summary>Nothing in the current language, but a page folder in another language.</summary>
    DownloadedInAnotherLanguage = 3,
}
