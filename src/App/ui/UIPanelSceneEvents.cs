using Engine;

namespace App;

/// <summary>Forwards the opening and closing of the panel on the same object to actions wired in the scene.</summary>
public class UIPanelSceneEvents : Component
{
    public UIEvent _onOpened = new();
    public UIEvent _onClosed = new();
    UIPanel? _panel;
    Action? _opened, _closed;

    protected override void Awake()
    {
        _panel = GetComponent<UIPanel>();
    }

    protected override void Start()
    {
        if (_panel == null) return;
        _opened = () => _onOpened.Invoke();
        _closed = () => _onClosed.Invoke();
        _panel.OnPanelOpened += _opened;
        _panel.OnPanelClosed += _closed;
    }

    protected override void OnDestroy()
    {
        if (_panel == null) return;
        if (_opened != null) _panel.OnPanelOpened -= _opened;
        if (_closed != null) _panel.OnPanelClosed -= _closed;
    }
}
