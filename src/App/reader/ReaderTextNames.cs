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

    /// <summary>The drawing page's clear popup: its title and its description.</summary>
    public const string DRAWING_CLEAR_HEADER = "drawingClearHeader";
    public const string DRAWING_CLEAR_BODY = "drawingClearBody";

    /// <summary>What the drawing page's tool buttons do (their tooltips).</summary>
    public const string DRAWING_BRUSH_SMALL = "drawingBrushSmall";
    public const string DRAWING_BRUSH_MEDIUM = "drawingBrushMedium";
    public const string DRAWING_BRUSH_LARGE = "drawingBrushLarge";
    public const string DRAWING_ERASER = "drawingEraser";
    public const string DRAWING_REDO = "drawingRedo";
    public const string DRAWING_CLEAR = "drawingClear";

    /// <summary>The reader's tools: the fit modes, the thumbnails, fullscreen and going to a page (their tooltips).</summary>
    public const string FIT_PAGE = "readerFitPage";
    public const string FIT_WIDTH = "readerFitWidth";
    public const string ACTUAL_SIZE = "readerActualSize";
    public const string THUMBNAILS = "readerThumbnails";
    public const string FULLSCREEN = "readerFullscreen";
    public const string GO_TO_PAGE = "readerGoToPage";

    /// <summary>The page field's placeholder, and its notices: "There is no page {0}: enter a number from {1} to {2}", "Enter a page number from {0} to {1}".</summary>
    public const string GO_TO_PAGE_PLACEHOLDER = "readerGoToPlaceholder";
    public const string GO_TO_PAGE_NONE = "readerGoToNone";
    public const string GO_TO_PAGE_EMPTY = "readerGoToEmpty";

    /// <summary>The rows of the list of shortcuts for the reader's and the drawing page's tools.</summary>
    public const string SHORTCUT_FIT_MODES = "shortcutFitModes";
    public const string SHORTCUT_READER_TOOLS = "shortcutReaderTools";
    public const string SHORTCUT_BRUSH_SIZES = "shortcutBrushSizes";
    public const string SHORTCUT_REDO = "shortcutRedo";
}
