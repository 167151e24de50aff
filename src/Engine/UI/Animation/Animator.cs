using System.Numerics;

namespace Engine;

/// <summary>
/// Plays named <see cref="AnimationState"/>s on its element and the element's children: <see cref="Play"/>
/// switches to a state at once, <see cref="CrossFade"/> blends from the values showing now into the state
/// over a time. Until a state is asked for, the first state (or <see cref="DefaultState"/>) plays from the
/// element's first frame. Runs on real time unless <see cref="UseUnscaledTime"/> is off, so interface
/// fades go on while the game time is stopped.
/// </summary>
public class Animator : Component
{
    readonly List<AnimationState> _states = new();
    readonly TargetCache _targets = new();
    Dictionary<(string Path, AnimatedProperty Property), Vector4>? _blendFrom;
    AnimationState? _current;
    float _stateTime, _blendElapsed, _blendDuration;
    int _changedFrame = -1;

    /// <summary>The states this animator knows.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    /// <summary>The state played from the first frame when none was asked for; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public bool UseUnscaledTime { get; set; } = true;

    /// <summary>Playback speed of the states (blends are not affected).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing now (the target of a blend in progress); none before the first.</summary>
    public string? CurrentStateName => _current?.Name;

    /// <summary>Whether a cross-fade is still under way.</summary>
    public bool IsBlending => _blendFrom != null;

    /// <summary>Seconds since the current state started.</summary>
    public float StateTime => _stateTime;

    /// <summary>Adds a state, or replaces the state of the same name.</summary>
    public Animator AddState(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        int i = _states.FindIndex(s => s.Name == state.Name);
        if (i >= 0) _states[i] = state; else _states.Add(state);
        if (_current?.Name == state.Name)
        {
            _current = state;
            _rested = false;
        }
        return this;
    }

    public bool HasState(string name) => _states.Any(s => s.Name == name);

    /// <summary>Switches to a state at once; a state already playing (and not blending in) goes on from where it is.</summary>
    public void Play(string name)
    {
        var state = Find(name);
        if (state == null) return;
        if (_current == state && _blendFrom == null) return;
        _current = state;
        _stateTime = 0f;
        _blendFrom = null;
        _changedFrame = World.Time.FrameCount;
        _rested = false;
        Apply();
        if (IsMoving) RequestFrame();
    }

    /// <summary>Blends from the values showing now into a state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string name, float seconds)
    {
        var state = Find(name);
        if (state == null) return;
        if (seconds <= 0f)
        {
            _current = null;
            Play(name);
            return;
        }
        var from = new Dictionary<(string, AnimatedProperty), Vector4>();
        foreach (var track in state.Tracks)
        {
            var target = Target(track.Path);
            if (target != null && TryRead(target, track.Property, out var value)) from[track.Binding] = value;
        }
        _blendFrom = from;
        _blendElapsed = 0f;
        _blendDuration = seconds;
        _current = state;
        _stateTime = 0f;
        _changedFrame = World.Time.FrameCount;
        _rested = false;
        Apply();
        RequestFrame();
    }

    protected override void Start()
    {
        if (_current != null || _states.Count == 0) return;
        var name = DefaultState ?? _states[0].Name;
        if (HasState(name)) Play(name);
    }

    protected override void Update()
    {
        if (_current == null) return;
        // A state played to its end has written its last values: written again every frame, they
        // would fight whatever else sets the same value (a fit to the room), and the window would
        // never rest. Values set since stay.
        if (_rested) return;
        // The frame in which a state was asked for counts as its start.
        if (World.Time.FrameCount != _changedFrame)
        {
            float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
            _stateTime += dt * Speed;
            if (_blendFrom != null) _blendElapsed += dt;
        }
        Apply();
        if (IsMoving) RequestFrame();
        else _rested = true;
    }

    bool _rested;

    /// <summary>Whether what it shows still changes with time: a blend under way, a state not played to its end, a looping state.</summary>
    public bool IsMoving =>
        _current != null && _current.Tracks.Count > 0
        && (_blendFrom != null || (_current.Loop ? _current.Length > 0f : _stateTime < _current.Length));

    AnimationState? Find(string name)
    {
        var state = _states.Find(s => s.Name == name);
        if (state == null) Log.Warning($"Animation state \"{name}\" not found on {GameObject.Name}");
        return state;
    }

    void Apply()
    {
        if (_current == null) return;
        float length = _current.Length;
        float t = _current.Loop && length > 0f ? _stateTime % length : Math.Min(_stateTime, Math.Max(length, 0f));
        float w = 1f;
        if (_blendFrom != null)
        {
            w = UIMath.Clamp01(_blendElapsed / _blendDuration);
            if (w >= 1f) _blendFrom = null;
        }
        foreach (var track in _current.Tracks)
        {
            var target = Target(track.Path);
            if (target == null) continue;
            var value = track.Evaluate(t);
            if (_blendFrom != null && _blendFrom.TryGetValue(track.Binding, out var from)) value = Vector4.Lerp(from, value, w);
            Write(target, track.Property, value);
        }
    }

    GameObject? Target(string path)
    {
        if (path.Length == 0) return GameObject;
        if (_targets.Map.TryGetValue(path, out var cached) && cached != null && !cached.IsDestroyed) return cached;
        GameObject? node = GameObject;
        foreach (var name in path.Split('/'))
        {
            node = node?.Children.FirstOrDefault(c => c.Name == name);
            if (node == null) break;
        }
        _targets.Map[path] = node;
        return node;
    }

    static bool TryRead(GameObject target, AnimatedProperty property, out Vector4 value)
    {
        value = default;
        switch (property)
        {
            case AnimatedProperty.Alpha:
                if (target.GetComponent<CanvasGroup>() is { } group) { value = new Vector4(group.Alpha, 0, 0, 0); return true; }
                if (target.GetComponent<Graphic>() is { } g) { value = new Vector4(g.Color.A, 0, 0, 0); return true; }
                return false;
            case AnimatedProperty.Scale:
                value = new Vector4(target.RectTransform.LocalScale, 0f);
                return true;
            case AnimatedProperty.Color:
                if (target.GetComponent<Graphic>() is { } graphic) { value = AnimationState.ToVector(graphic.Color); return true; }
                return false;
            case AnimatedProperty.AnchoredPosition:
                value = new Vector4(target.RectTransform.AnchoredPosition, 0f, 0f);
                return true;
        }
        return false;
    }

    static void Write(GameObject target, AnimatedProperty property, Vector4 value)
    {
        switch (property)
        {
            case AnimatedProperty.Alpha:
                if (target.GetComponent<CanvasGroup>() is { } group) group.Alpha = value.X;
                else if (target.GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(value.X);
                break;
            case AnimatedProperty.Scale:
                target.RectTransform.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case AnimatedProperty.Color:
                if (target.GetComponent<Graphic>() is { } graphic) graphic.Color = new Color(value.X, value.Y, value.Z, value.W);
                break;
            case AnimatedProperty.AnchoredPosition:
                target.RectTransform.AnchoredPosition = new Vector2(value.X, value.Y);
                break;
        }
    }

    /// <summary>Elements found by path; a copied animator finds its own again rather than its template's.</summary>
    sealed class TargetCache : IFreshOnCopy
    {
        public Dictionary<string, GameObject?> Map { get; } = new();
        public object FreshCopy() => new TargetCache();
    }
}
