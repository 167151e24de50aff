namespace App;

/// <summary>The names of the authored animation states and the pause between sequential fades.</summary>
public static class OrvUIConstants
{
    public const string ANIMATOR_FADEIN = "FadeIn";
    public const string ANIMATOR_FADEOUT = "FadeOut";
    public const string ANIMATOR_TOGGLEON = "ToggleOn";
    public const string ANIMATOR_TOGGLEOFF = "ToggleOff";

    /// <summary>Seconds of real time between two elements of a sequential fade.</summary>
    public const float SEQUENTIAL_FADE_DELAY = 0.1f;
}
