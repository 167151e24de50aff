using Engine;

namespace App;

/// <summary>Sets the app's target frame rate before its first frame.</summary>
public class FPSLimiter : Component
{
    public int _targetFrameRate = 120;

    protected override void Start()
    {
        World.Services.Application.TargetFrameRate = _targetFrameRate;
    }
}
