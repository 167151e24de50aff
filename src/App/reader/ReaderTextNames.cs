namespace App;

/// <summary>Names of the authored texts the reader and the drawing page show.</summary>
public static class ReaderTextNames
{
    public const string DRAWING_TITLE = "drawingTitle";
    public const string DRAWING_SAVED = "drawingSaved";
    public const string DRAWING_SAVE_FAILED = "drawingSaveFailed";

    /// <summary>The notice of a document opened where it was left: "Continue from page {0}".</summary>
    public const string CONTINUE_FROM = "continueFrom";

    /// <summary>A card's line for a document in progress: "Page {0} of {1}".</summary>
    public const string READING_PLACE = "readingPlace";
}
