namespace App;

/// <summary>What a <see cref="ZipExtractionProgressEventArgs"/> report tells.</summary>
public enum ZipExtractionStage
{
    /// <summary>An entry is about to be extracted; nothing of it is written yet.</summary>
    EntryStarted,

    /// <summary>Bytes of the current entry were written; <see cref="ZipExtractionProgressEventArgs.EntryBytesWritten"/> is the running count for that entry.</summary>
    EntryBytesWritten,

    /// <summary>The current entry is complete on disk.</summary>
    EntryFinished,
}

/// <summary>A progress report of an archive extraction, raised on the thread that extracts.</summary>
public sealed class ZipExtractionProgressEventArgs : EventArgs
{
    public ZipExtractionProgressEventArgs(ZipExtractionStage inStage, string inEntryName, long inEntryBytesWritten, long inEntrySize)
    {
        Stage = inStage;
        EntryName = inEntryName;
        EntryBytesWritten = inEntryBytesWritten;
        EntrySize = inEntrySize;
    }

    public ZipExtractionStage Stage { get; }

    /// <summary>The entry's path inside the archive.</summary>
    public string EntryName { get; }

    /// <summary>Bytes of this entry written so far (cumulative within the entry).</summary>
    public long EntryBytesWritten { get; }

    /// <summary>The entry's uncompressed size as the archive's directory records it.</summary>
    public long EntrySize { get; }
}
