namespace Engine;

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene is read; while activation
/// is held back it stays at 0.9; once allowed, the scene replaces the current one at the end of a frame,
/// progress becomes 1 and the operation is done.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>The progress reported while activation is held back.</summary>
    public const float LOADED_PROGRESS = 0.9f;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>When false the loaded scene waits, at progress 0.9, until it is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the frame loop when the new scene is active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal int FramesLoading { get; set; }

    internal void RaiseCompleted()
    {
        var c = Completed;
        Completed = null;
        c?.Invoke(this);
    }
}
