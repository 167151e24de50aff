using Engine;

namespace App;

/// <summary>Gives a <see cref="ColorChanger"/> a fixed target colour whenever the panel on its object opens.</summary>
public class ColorChangerOnPanelOpen : Component
{
    public Color _targetColor = Color.White;
    public ColorChanger? _colorChanger;

    UIPanel? _uiPanel;

    protected override void Awake()
    {
        _uiPanel = GetComponent<UIPanel>();
        OrvUtils.CheckAssign(_colorChanger, nameof(_colorChanger));
    }

    protected override void Start()
    {
        if (_uiPanel != null) _uiPanel.OnPanelOpened += ChangeColor;
    }

    protected override void OnDestroy()
    {
        if (_uiPanel != null) _uiPanel.OnPanelOpened -= ChangeColor;
    }

    public void ChangeColor() => _colorChanger?.SetTargetColor(_targetColor);
}
