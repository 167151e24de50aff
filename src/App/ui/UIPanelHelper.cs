using Engine;

namespace App;

/// <summary>Opens one panel of a set and closes the others; for scene buttons and events.</summary>
public class UIPanelHelper : Component
{
    public UIPanel[] _uiPanels = [];

    /// <summary>Walks the panels in order: opens the given one, closes every other, each in its turn.</summary>
    public void OpenThisUIPanelOnly(UIPanel inPanelToOpen)
    {
        foreach (var panel in _uiPanels)
        {
            if (panel == inPanelToOpen) panel.Open();
            else panel.Close();
        }
    }

    public void CloseAllUIPanels()
    {
        foreach (var panel in _uiPanels) panel.Close();
    }
}
