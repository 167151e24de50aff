using Engine;

namespace App;

/// <summary>
/// The back key: on the desktop the Escape key, elsewhere the platform's back key, which the engine
/// reads as the same key. Each release of the key closes the topmost open layer and only that one,
/// so repeated presses walk back one screen at a time. The layers are given topmost first; a layer may
/// refuse to close (the document list while work on a document runs), and the press then does nothing.
/// </summary>
public class BackKeyHandler : Component
{
    /// <summary>One layer that the back key closes: what it is, whether it is open, how it closes.</summary>
    public sealed record Layer(object Owner, Func<bool> IsOpen, Action Close);

    readonly List<Layer> _layers = new();

    /// <summary>The layers, topmost first.</summary>
    public IReadOnlyList<Layer> Layers => _layers;

    /// <summary>Adds a layer below those added before.</summary>
    public void AddLayer(object inOwner, Func<bool> inIsOpen, Action inClose) => _layers.Add(new Layer(inOwner, inIsOpen, inClose));

    /// <summary>Adds a panel that the back key closes while it is open.</summary>
    public void AddPanel(UIPanel inPanel) => AddLayer(inPanel, () => inPanel.IsAlive() && inPanel.Opened, inPanel.Close);

    /// <summary>The owner of the topmost open layer, or none when every layer is closed.</summary>
    public object? TopmostOpen => _layers.FirstOrDefault(l => l.IsOpen())?.Owner;

    protected override void Update()
    {
        if (Input.GetKeyUp(Key.Escape)) GoBack();
    }

    /// <summary>Closes the topmost open layer (an open drop-down list above them all); answers whether one was open.</summary>
    public bool GoBack()
    {
        foreach (var dropdown in World.FindAll<Dropdown>())
        {
            if (!dropdown.IsExpanded) continue;
            dropdown.Hide();
            return true;
        }
        foreach (Layer layer in _layers)
        {
            if (!layer.IsOpen()) continue;
            layer.Close();
            return true;
        }
        return false;
    }
}
