using Engine;

namespace App;

/// <summary>
/// Repeats a card's name on a second label (the damaged overlay covers the first one), whenever the
/// name changes rather than by looking every frame.
/// </summary>
public class DocumentCardName : Component
{
    public Text? _source;
    public Text? _copy;
    Action? _onChanged;

    protected override void Awake()
    {
        if (_source == null) return;
        _onChanged = Copy;
        _source.ContentChanged += _onChanged;
        Copy();
    }

    void Copy()
    {
        if (_source != null && _copy != null) _copy.Content = _source.Content;
    }

    protected override void OnDestroy()
    {
        if (_source != null && _onChanged != null) _source.ContentChanged -= _onChanged;
        _onChanged = null;
    }
}
