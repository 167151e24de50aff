using Engine;

namespace App;

/// <summary>One card of the row of documents in progress: the whole card a button, the document's name and its place.</summary>
public class ContinueReadingCard : Component
{
    public Button? _button;
    public Text? _name;
    public Text? _place;

    /// <summary>The document the card continues.</summary>
    public DocumentInfo? document;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_button, nameof(_button));
        OrvUtils.CheckAssign(_name, nameof(_name));
    }
}
