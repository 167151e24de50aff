namespace Engine;

/// <summary>
/// The frame clock of a world, advanced by the host once a frame. Scaled game time stops when the
/// time scale is 0; real time never does.
/// </summary>
public sealed class Time
{
    float _timeScale = 1f;

    /// <summary>Scaled length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real length of the current frame in seconds, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>How fast game time runs against real time; 0 stops it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "The time scale cannot be negative.") : value;
    }

    /// <summary>The fixed-step interval in seconds (a project setting).</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled seconds since the world started.</summary>
    public float TimeSinceStart => (float)ScaledTotal;

    /// <summary>Real seconds since the world started.</summary>
    public float RealtimeSinceStartup => (float)RealTotal;

    /// <summary>Frames stepped so far (the current frame's number).</summary>
    public int FrameCount { get; private set; }

    internal double ScaledTotal { get; private set; }
    internal double RealTotal { get; private set; }

    internal void Advance(float elapsedRealSeconds) => Advance(elapsedRealSeconds, elapsedRealSeconds);

    /// <summary>A frame of <paramref name="frameSeconds"/> whose clocks move on by <paramref name="clockSeconds"/> (more after a spell with no frames).</summary>
    internal void Advance(float frameSeconds, double clockSeconds)
    {
        if (frameSeconds < 0 || float.IsNaN(frameSeconds)) frameSeconds = 0;
        if (clockSeconds < frameSeconds || double.IsNaN(clockSeconds)) clockSeconds = frameSeconds;
        UnscaledDeltaTime = frameSeconds;
        DeltaTime = frameSeconds * _timeScale;
        RealTotal += clockSeconds;
        ScaledTotal += clockSeconds * _timeScale;
        FrameCount++;
    }
}
