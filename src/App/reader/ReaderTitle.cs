using Engine;

namespace App;

/// <summary>Shows the name of the document on show in the reader's top bar.</summary>
public class ReaderTitle : Component
{
    public PDFViewer? _viewer;
    public Text? _title;

    DocumentInfo? _shown;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_viewer, nameof(_viewer));
        OrvUtils.CheckAssign(_title, nameof(_title));
    }

    protected override void LateUpdate()
    {
        var document = _viewer?.CurrentDocument;
        if (document == _shown || _title == null) return;
        _shown = document;
        _title.Content = document?.Name ?? "";
    }
}
