namespace App;

/// <summary>Names of the authored texts the reader and the drawing page show.</summary>
public static class ReaderTextNames
{
    public const string DRAWING_TITLE = "drawingTitle";
    public const string DRAWING_SAVED = "drawingSaved";
    public const string DRAWING_SAVE_FAILED = "drawingSaveFailed";
}
