/*
 * Walks the listed panels once in Start, in array order, bringing each active one to the same
 * state.
 */
using Engine;

namespace App;

/// <summary>Opens (or closes) a set of panels before its first frame.</summary>
public class UIPanelInitializer : Component
{
    public bool _open = true;
    public UIPanel[] _panels = [];

    protected override void Start()
    {
        foreach (var panel in _panels)
        {
            if (panel.GameObject.ActiveInHierarchy)
            {
                // UIPanel's Open and Close do nothing, and raise no event, when the panel is
                // already in that state.
                if (_open) panel.Open();
                else panel.Close();
            }
            else
            {
                Log.Warning(panel.GameObject.Name + " is inactive, can't be initialized");
            }
        }
    }
}
