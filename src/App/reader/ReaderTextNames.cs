namespace App;

/// <summary>Names of the authored texts the reader and the drawing page show.</summary>
public static class ReaderTextNames
{
    public const string DRAWING_TITLE = "drawingTitle";
}
