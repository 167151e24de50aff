using Engine;

namespace App;

/// <summary>
/// The launch screen's timing: it stays for a moment of real time, then fades away and tells the
/// <see cref="SplashScreen"/> that its display is over, which starts the launch refresh.
/// </summary>
public class LaunchScreen : Component
{
    /// <summary>Seconds of real time the launch screen stays before it fades.</summary>
    public float _displaySeconds = 1.2f;

    public UIPanel? _panel;
    public SplashScreen? _splashScreen;

    bool _done;

    protected override void Awake()
    {
        OrvUtils.CheckAssign(_panel, nameof(_panel));
        OrvUtils.CheckAssign(_splashScreen, nameof(_splashScreen));
    }

    protected override void Start()
    {
        _panel?.EnablePanel(true);
        StartRoutine(OrvUtils.DelayedAction(Finish, _displaySeconds, true));
    }

    /// <summary>Ends the launch screen now (once): it fades away and the launch refresh starts.</summary>
    public void Finish()
    {
        if (_done) return;
        _done = true;
        _panel?.Close();
        _splashScreen?.RefreshUIAtThisTime();
    }
}
