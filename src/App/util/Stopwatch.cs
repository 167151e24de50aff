using System.Globalization;
using App;
using Engine;

namespace OrvTools;

/// <summary>
/// Counts scaled game time while running and shows it on the text widget of its own object, either
/// as seconds with two decimals ("2.50s") or, with <see cref="_prettyDisplay"/>, as "m:ss".
/// </summary>
public class Stopwatch : Component
{
    public const string SYMBOL_SECONDS = "s";

    /// <summary>Show minutes and seconds instead of seconds with two decimals.</summary>
    public bool _prettyDisplay;

    Text? _text;
    bool _canTick;

    /// <summary>Seconds of game time counted since the last start or reset.</summary>
    public float TimeTicked { get; private set; }

    protected override void Awake()
    {
        _text = GetComponent<Text>();
        OrvUtils.CheckAssign(_text, nameof(_text));
    }

    protected override void Start() => UpdateTimerText();

    protected override void Update()
    {
        if (!_canTick) return;
        TimeTicked += Time.DeltaTime;
        UpdateTimerText();
        RequestFrame(); // counts every frame's time while it runs
    }

    public void UpdateTimerText()
    {
        if (_text == null) return;
        _text.Content = _prettyDisplay
            ? OrvUtils.ToMMSS(TimeTicked)
            : TimeTicked.ToString("F2", CultureInfo.InvariantCulture) + SYMBOL_SECONDS;
    }

    /// <summary>Stops counting, sets the count to 0 and shows it.</summary>
    public void ResetTimer()
    {
        _canTick = false;
        TimeTicked = 0f;
        UpdateTimerText();
    }

    /// <summary>Counts again from 0.</summary>
    public void StartTimer()
    {
        ResetTimer();
        _canTick = true;
        RequestFrame(); // counting starts with the next frame
    }

    /// <summary>Stops counting and returns the count; the text keeps showing it.</summary>
    public float StopTimer()
    {
        _canTick = false;
        return TimeTicked;
    }
}
