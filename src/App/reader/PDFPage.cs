using Engine;

namespace App;

/// <summary>One page image as a serialisable record. The viewer works on the document's page list instead.</summary>
[Serializable]
public class PDFPage
{
    public Sprite? Page;
}
