using System.Collections;
using Engine;

namespace Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call it receives into a shared journal.</summary>
sealed class Probe : Component
{
    /// <summary>The journal of probes made while it is set (their creation call comes before any field can be set).</summary>
    [ThreadStatic] public static List<string>? Ambient;
    [ThreadStatic] public static string? AmbientTag;

    public List<string>? Journal = Ambient;
    public string Tag = AmbientTag ?? "";

    void Note(string what) => Journal?.Add($"{Tag}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");

    public IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("step0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step{i + 1}@{Time.FrameCount}");
        }
    }
}
