using Engine;

namespace App;

/// <summary>Sets the app's target frame rate before its first frame.</summary>
public class FPSLimiter : Component
{
    /// <summary>The app's frame rate; the host paces the frames before this component's first one with it too.</summary>
    public const int TARGET_FRAME_RATE = 120;

    public int _targetFrameRate = TARGET_FRAME_RATE;

    protected override void Start()
    {
        World.Services.Application.TargetFrameRate = _targetFrameRate;
    }
}
