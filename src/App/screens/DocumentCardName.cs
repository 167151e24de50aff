using Engine;

namespace App;

/// <summary>Repeats a card's name on a second label (the damaged overlay covers the first one).</summary>
public class DocumentCardName : Component
{
    public Text? _source;
    public Text? _copy;

    protected override void LateUpdate()
    {
        if (_source != null && _copy != null && _copy.Content != _source.Content) _copy.Content = _source.Content;
    }
}
