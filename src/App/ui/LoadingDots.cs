using Engine;

namespace App;

/// <summary>The loading indicator: its dots brighten one after another, on real time, while it is shown.</summary>
public class LoadingDots : Component
{
    /// <summary>Seconds of real time for one sweep over the dots.</summary>
    public const float CYCLE_SECONDS = 0.9f;

    public Image?[] _dots = [];
    public Color _color = Theme.Accent;

    protected override void Update()
    {
        float t = Time.RealtimeSinceStartup / CYCLE_SECONDS;
        for (int i = 0; i < _dots.Length; i++)
        {
            if (_dots[i] == null) continue;
            float phase = (t - i / (float)Math.Max(1, _dots.Length)) % 1f;
            if (phase < 0f) phase += 1f;
            float glow = 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau);
            _dots[i]!.Color = _color.WithAlpha(0.3f + 0.7f * glow);
        }
        RequestFrame(); // the dots glow on for as long as they are shown
    }
}
