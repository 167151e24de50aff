using Engine;

namespace App;

/// <summary>
/// Names what is open in the window's title, after each frame: the document's name while the reader
/// shows it, the kit's name while its documents are open, else the app's name alone
/// ("Volcano Lab – Kit Companion").
/// </summary>
public class WindowTitle : Component
{
    /// <summary>Between what is open and the app's name.</summary>
    public const string SEPARATOR = " – ";

    public DocumentUISpawner? _documents;

    protected override void Awake() => OrvUtils.CheckAssign(_documents, nameof(_documents));

    protected override void LateUpdate()
    {
        World.Services.Application.Title = For(OpenName());
    }

    string? OpenName()
    {
        var documents = _documents;
        if (documents == null) return null;
        if (documents._pdfViewerPanel is { Opened: true } && documents._pdfViewer?.CurrentDocument is DocumentInfo document) return document.Name;
        if (documents.Opened && documents.currentKit is KitInfo kit) return kit.Name;
        return null;
    }

    /// <summary>The title for what is open (none: the app's name alone).</summary>
    public static string For(string? inOpenName) =>
        string.IsNullOrWhiteSpace(inOpenName) ? ApplicationInfo.APP_TITLE : inOpenName.Trim() + SEPARATOR + ApplicationInfo.APP_TITLE;
}
