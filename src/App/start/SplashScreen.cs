namespace App;

/// <summary>The launch screen's hook: when its display is over it starts the launch refresh of the kit list.</summary>
public class SplashScreen : Engine.Component
{
    public UIRefreshControl? uIRefreshControl;

    protected override void Awake() => OrvUtils.CheckAssign(uIRefreshControl, nameof(uIRefreshControl));

    public void RefreshUIAtThisTime()
    {
        uIRefreshControl?.RefreshOnAppLaunch();
    }
}
