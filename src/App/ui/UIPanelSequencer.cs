/*
 * Keeps one index into the panel array; DisplayNextPanel raises the events, swaps the panels and
 * then advances it, so handlers still see the old panel as current.
 */
using Engine;

namespace App;

/// <summary>
/// Steps through panels in display order (an onboarding, say), announcing the second-last and the
/// last panel. The index only grows.
/// </summary>
public class UIPanelSequencer : Component
{
    public bool _startEnabled = true;
    public UIPanel[] _uiPanels = [];
    public UIEvent _onSecondLastPanel = new();
    public UIEvent _onLastPanel = new();
    int _currentIndex;

    protected override void Start()
    {
        // Needs at least one panel: an empty array throws here.
        if (_startEnabled) GetFirstPanel().Open();
    }

    public UIPanel GetFirstPanel() => _uiPanels[0];

    public UIPanel GetCurrentPanel() => _uiPanels[_currentIndex];

    public UIPanel GetLastPanel() => _uiPanels[^1];

    /// <summary>
    /// On the last panel this returns that same panel, so the lookup stays within the array.
    /// </summary>
    public UIPanel GetNextPanel() => _currentIndex + 1 < _uiPanels.Length ? _uiPanels[_currentIndex + 1] : GetCurrentPanel();

    public bool IsCurrentPanelLastPanel() => GetCurrentPanel() == GetLastPanel();

    public bool IsNextPanelLastPanel() => GetNextPanel() == GetLastPanel();

    public void DisplayNextPanel()
    {
        if (IsNextPanelLastPanel()) _onSecondLastPanel.Invoke();
        if (IsCurrentPanelLastPanel()) _onLastPanel.Invoke();
        if (IsCurrentPanelLastPanel()) return;
        GetCurrentPanel().Close();
        UIPanelUtils.ShowThisAsOnlyPanel(GetNextPanel(), _uiPanels);
        // Advances last, since the calls above read the index: with three panels, the second call
        // closes panel 1, shows panel 2, then moves 1 to 2.
        _currentIndex++;
    }
}
