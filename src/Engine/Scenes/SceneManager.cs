namespace Engine;

/// <summary>
/// Named scene descriptions and the loading of one in place of the current one. A load destroys
/// every root object that does not survive scene loads, then builds the new scene.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames an asynchronous load spends reading before it reports 0.9.</summary>
    public const int ASYNC_LOAD_FRAMES = 2;

    readonly World _world;
    readonly Dictionary<string, Action<World>> _scenes = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> _loading = new();
    string? _pendingImmediate;

    internal SceneManager(World world) => _world = world;

    /// <summary>The name of the scene loaded last; none before the first load.</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised on the frame loop after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Adds a scene description: a builder that makes the scene's objects in the world.</summary>
    public void Register(string name, Action<World> build) => _scenes[name] = build;

    public bool HasScene(string name) => _scenes.ContainsKey(name);

    public IReadOnlyCollection<string> SceneNames => _scenes.Keys;

    /// <summary>Loads a scene: at once outside a frame, or at the end of the current frame inside one.</summary>
    public void LoadScene(string name)
    {
        EnsureKnown(name);
        if (_world.IsStepping) _pendingImmediate = name;
        else Switch(name);
    }

    /// <summary>Starts loading a scene over the next frames.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        EnsureKnown(name);
        var op = new SceneLoadOperation(name);
        _loading.Add(op);
        return op;
    }

    void EnsureKnown(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"No scene is named \"{name}\".", nameof(name));
    }

    internal void ProcessEndOfFrame()
    {
        if (_pendingImmediate != null)
        {
            var name = _pendingImmediate;
            _pendingImmediate = null;
            Switch(name);
        }
        if (_loading.Count == 0) return;
        foreach (var op in _loading.ToArray())
        {
            op.FramesLoading++;
            op.Progress = Math.Min(SceneLoadOperation.LOADED_PROGRESS, SceneLoadOperation.LOADED_PROGRESS * op.FramesLoading / ASYNC_LOAD_FRAMES);
            if (op.FramesLoading < ASYNC_LOAD_FRAMES || !op.AllowSceneActivation) continue;
            _loading.Remove(op);
            Switch(op.SceneName);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
        }
    }

    void Switch(string name)
    {
        _world.DestroySceneObjects();
        ActiveSceneName = name;
        _scenes[name](_world);
        SceneLoaded?.Invoke(name);
    }
}
