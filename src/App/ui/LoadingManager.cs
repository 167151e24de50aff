using System.Collections;
using Engine;

namespace App;

/// <summary>
/// Changes scenes behind a full-screen loading layer: the layer fades in, a fill bar follows the
/// asynchronous load (held back from activating), the new scene is activated after a minimum wait,
/// and the layer fades out. The manager's object survives the scene change it performs.
/// </summary>
public class LoadingManager : Component
{
    /// <summary>The load progress at which a held-back scene is fully loaded; progress is divided by it.</summary>
    public const float SCENE_ACTIVATION_PERCENTAGE = 0.9f;

    /// <summary>Seconds of real time waited once the bar's target is full, before activation.</summary>
    public const float SCENE_MINIMUM_LOADING_DURATION = 1.0f;

    /// <summary>Seconds of real time between allowing activation and closing the layer.</summary>
    public const float SCENE_ACTIVATION_DELAY = 0.1f;

    /// <summary>Speed (per second) of the final easing of the bar to full.</summary>
    public const float LOADING_FILL_SPEED_FINISHEDLOADING = 5.0f;

    /// <summary>Seconds of real time between starting the layer's fade-out and switching it off.</summary>
    public const float ANIMATION_FADEOUT_DURATION = 1.5f;

    /// <summary>Seconds of real time between switching the layer on and starting the load.</summary>
    const float LOADING_SCREEN_FADEIN_DELAY = 0.1f;

    static LoadingManager? s_instance;
    static World? s_world;
    static SceneLoadOperation? _sceneLoadingOperation;
    static float _sceneLoadingProgress;

    /// <summary>Run after every accepted load request.</summary>
    public static Action? OnNewLoadRequested;

    public GameObject? _loadingCanvas;
    public Image? _loadingProgress;
    public UIPanel? _panelAnimator;
    public UIEvent _onLoadingFinished = new();
    public LoadingManagerInfoSetter? _infoSetter;

    Routine? _fillToFullRoutine;
    Routine? _switchOffRoutine;

    public static LoadingManager? Instance => s_instance.IsAlive() ? s_instance : null;

    /// <summary>True from an accepted request until the load has finished.</summary>
    public static bool IsLoading { get; private set; }

    /// <summary>The last progress value computed for the bar, 0 to 1.</summary>
    public static float SceneLoadingProgress => _sceneLoadingProgress;

    /// <summary>The engine's loading operation of the scene being (or last) loaded.</summary>
    public static SceneLoadOperation? SceneLoadingOperation => _sceneLoadingOperation;

    /// <summary>
    /// The world scenes are loaded in when no loading manager serves; the app sets it at start (every
    /// loading manager also records its own).
    /// </summary>
    public static void UseWorld(World inWorld) => s_world = inWorld;

    protected override void Awake()
    {
        s_world = World;
        if (Instance == null) s_instance = this;
        else if (Instance != this) World.Destroy(GameObject);
        OrvUtils.CheckAssign(_loadingCanvas, nameof(_loadingCanvas));
        OrvUtils.CheckAssign(_loadingProgress, nameof(_loadingProgress));
        OrvUtils.CheckAssign(_panelAnimator, nameof(_panelAnimator));
    }

    /// <summary>
    /// Requests a scene change behind the loading layer. A null title or description hides that text.
    /// A request while a load runs is dropped.
    /// </summary>
    public static void LoadScene(string inSceneName, string? inTitle, string? inDescription)
    {
        var instance = Instance;
        if (instance == null)
        {
            if (s_world == null)
            {
                Platform.Log.Error("No world to load the scene " + inSceneName + " in");
                return;
            }
            s_world.Scenes.LoadSceneAsync(inSceneName);
            Platform.Log.Warning("Loading manager not found, loading the scene " + inSceneName + " directly");
            return;
        }
        if (IsLoading) return;
        instance.StartRoutine(instance.LoadSceneSequence(inSceneName));
        IsLoading = true;
        if (instance._infoSetter != null)
        {
            instance._infoSetter.SetText(instance._infoSetter._titleText, inTitle);
            instance._infoSetter.SetText(instance._infoSetter._descriptionText, inDescription);
        }
        OnNewLoadRequested?.Invoke();
    }

    /// <summary>The engine's progress divided by <see cref="SCENE_ACTIVATION_PERCENTAGE"/>, clamped to 0..1.</summary>
    public static float GetClampedLoadingProgress(float inProgress) => Math.Clamp(inProgress / SCENE_ACTIVATION_PERCENTAGE, 0f, 1f);

    public IEnumerator LoadSceneSequence(string inSceneName)
    {
        EnableLoadingScreen(true);
        SetFill(0f);
        yield return new WaitForSecondsRealtime(LOADING_SCREEN_FADEIN_DELAY);

        var operation = World.Scenes.LoadSceneAsync(inSceneName);
        operation.AllowSceneActivation = false;
        _sceneLoadingOperation = operation;

        while (!operation.IsDone)
        {
            _sceneLoadingProgress = GetClampedLoadingProgress(operation.Progress);
            // The same fraction every frame, whatever the frame rate.
            float f = Math.Min(1f, 2f * Time.FixedDeltaTime);
            float fill = Fill;
            SetFill(fill + (_sceneLoadingProgress - fill) * f);
            if (_sceneLoadingProgress >= 1f)
            {
                _fillToFullRoutine = StartRoutine(LerpLoadingProgressToFull());
                break;
            }
            yield return null;
        }

        yield return new WaitForSecondsRealtime(SCENE_MINIMUM_LOADING_DURATION);
        operation.AllowSceneActivation = true;
        yield return new WaitForSecondsRealtime(SCENE_ACTIVATION_DELAY);
        EnableLoadingScreen(false);
        HandleFinishedLoading();
    }

    public IEnumerator LerpLoadingProgressToFull()
    {
        while (Fill < 1f)
        {
            float fill = Fill;
            SetFill(fill + (1f - fill) * Math.Min(1f, Time.UnscaledDeltaTime * LOADING_FILL_SPEED_FINISHEDLOADING));
            yield return null;
        }
        SetFill(1f);
    }

    public void EnableLoadingScreen(bool inIsEnabled)
    {
        if (inIsEnabled)
        {
            // A switch-off still pending from the previous load would hide this one's layer.
            StopRoutine(_switchOffRoutine);
            _switchOffRoutine = null;
            _loadingCanvas?.SetActive(true);
            _panelAnimator?.Open();
        }
        else
        {
            _switchOffRoutine = StartRoutine(OrvUtils.DelayedAction(() => _loadingCanvas?.SetActive(false), ANIMATION_FADEOUT_DURATION, true));
            _panelAnimator?.Close();
        }
    }

    public void HandleFinishedLoading()
    {
        StopRoutine(_fillToFullRoutine);
        _fillToFullRoutine = null;
        IsLoading = false;
        _onLoadingFinished.Invoke();
    }

    float Fill => _loadingProgress?.FillAmount ?? 0f;

    void SetFill(float inFill)
    {
        if (_loadingProgress != null) _loadingProgress.FillAmount = inFill;
    }

    /// <summary>Back to the start state (no manager, not loading), for tests.</summary>
    internal static void ResetForTests()
    {
        s_instance = null;
        s_world = null;
        _sceneLoadingOperation = null;
        _sceneLoadingProgress = 0f;
        IsLoading = false;
        OnNewLoadRequested = null;
    }
}
