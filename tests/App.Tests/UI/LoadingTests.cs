/*
 * Drives the loading layer by asking the static LoadingManager for a scene and stepping the world
 * until the load ends. The constructor registers a scene named Next whose builder counts its runs,
 * builds the overlay and steps one frame before a test body starts. Requests go through static
 * members while the checks read the instance behind them, so the class shares a test collection
 * with others that use the app's statics; xUnit does not run classes of one collection in
 * parallel.
 */
using App;
using Engine;

namespace App.Tests.UI;

[Collection("App statics")]
public sealed class LoadingTests : IDisposable
{
    readonly UIScope _scope = new();
    readonly LoadingManager _manager;
    int _builds;

    public LoadingTests()
    {
        _scope.World.Scenes.Register("Next", w => { _builds++; w.CreateObject("NextScene"); });
        _manager = LoadingOverlay.Build(_scope.World);
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    GameObject Layer => _manager._loadingCanvas!;
    Image Bar => _manager._loadingProgress!;
    UIPanel Panel => _manager._panelAnimator!;

    [Fact]
    public void A_quick_load_still_shows_the_layer_for_the_minimum_time_and_fills_the_bar()
    {
        var time = _scope.World.Time;
        float requested = time.RealtimeSinceStartup;
        float fadeOutAt = -1f, fillAtFadeOut = -1f, finishedAt = -1f;
        Panel.OnPanelClosed += () => { fadeOutAt = time.RealtimeSinceStartup; fillAtFadeOut = Bar.FillAmount; };
        _manager._onLoadingFinished.AddListener(() => finishedAt = time.RealtimeSinceStartup);
        // Game time is stopped, so the load can finish only if its waits and its bar run on real
        // time.
        time.TimeScale = 0f;

        LoadingManager.LoadScene("Next", "Title", "Description");

        Assert.True(LoadingManager.IsLoading);
        Assert.True(Layer.ActiveSelf);
        Assert.True(Panel.Opened);
        Assert.Equal(0f, Bar.FillAmount);
        Assert.True(_scope.Host.StepUntil(() => finishedAt >= 0f, 200, UIScope.FRAME));

        Assert.Equal(1, _builds);
        Assert.Equal("Next", _scope.World.Scenes.ActiveSceneName);
        Assert.False(LoadingManager.IsLoading);
        Assert.True(finishedAt - requested >= 1.2f - 1e-4f, $"finished after {finishedAt - requested} s");
        // Equal stamps put the start of the fade-out and the finished event in the same frame.
        Assert.Equal(fadeOutAt, finishedAt);
        Assert.True(fillAtFadeOut >= 0.995f, $"bar at {fillAtFadeOut}");
        Assert.Equal(1f, LoadingManager.SceneLoadingProgress);
        // The layer and the manager live on across the scene change.
        Assert.False(_manager.IsDestroyed);
        Assert.True(Layer.ActiveSelf);

        // Brackets the switch-off: the layer is still on 1.45 s after the load finished and off by
        // 1.55 s.
        _scope.StepSeconds(1.45f);
        Assert.True(Layer.ActiveSelf);
        _scope.StepSeconds(0.1f);
        Assert.False(Layer.ActiveSelf);

        LoadingManager.LoadScene("Next", null, null);
        Assert.True(Layer.ActiveSelf);
        Assert.True(Panel.Opened);
    }

    [Fact]
    public void A_request_during_a_load_is_dropped_without_its_callback()
    {
        int requests = 0;
        LoadingManager.OnNewLoadRequested = () => requests++;

        LoadingManager.LoadScene("Next", "One", null);
        _scope.StepSeconds(0.3f);
        // Only 0.3 s of the 1.2 s minimum has passed, so the first load is still running and its
        // title must survive this request.
        LoadingManager.LoadScene("Next", "Two", null);
        _scope.StepSeconds(2f);

        Assert.Equal(1, requests);
        Assert.Equal(1, _builds);
        Assert.Equal("ONE", _manager._infoSetter!._titleText!.Content);
    }

    [Fact]
    public void A_new_load_soon_after_the_last_keeps_its_layer_on()
    {
        LoadingManager.LoadScene("Next", null, null);
        Assert.True(_scope.Host.StepUntil(() => !LoadingManager.IsLoading, 200, UIScope.FRAME));
        _scope.StepSeconds(0.5f);

        LoadingManager.LoadScene("Next", null, null);
        // By now 1.6 s have passed since the first load ended, beyond the 1.55 s by which its
        // layer would have gone off, but only 1.1 s of the second load's 1.2 s minimum. A
        // switch-off left over from the first load would show here.
        _scope.StepSeconds(1.1f);

        Assert.True(LoadingManager.IsLoading);
        Assert.True(Layer.ActiveSelf);
    }

    [Theory]
    [InlineData("Mixed Case", "MIXED CASE", true)]
    [InlineData("", "", true)]
    [InlineData(null, null, false)]
    public void The_info_texts_are_upper_case_and_hidden_when_missing(string? inGiven, string? inShown, bool inVisible)
    {
        LoadingManager.LoadScene("Next", "Loading", inGiven);
        var description = _manager._infoSetter!._descriptionText!;

        Assert.Equal(inVisible, description.GameObject.ActiveSelf);
        if (inShown != null) Assert.Equal(inShown, description.Content);
        Assert.Equal("LOADING", _manager._infoSetter._titleText!.Content);
    }

    [Fact]
    public void Without_a_manager_the_scene_is_loaded_directly_with_a_warning()
    {
        _scope.World.Destroy(_manager.GameObject);
        _scope.Step();

        LoadingManager.LoadScene("Next", "Title", null);
        _scope.Host.StepFrames(3);

        Assert.Equal(1, _builds);
        Assert.Contains(_scope.Lines(LogLevel.Warning), l => l.Contains("Loading manager not found"));
    }

    /// <summary>
    /// The expected values match division by 0.9 held within 0 to 1: 0.45 gives 0.5 and 0.9 gives
    /// 1, while 1 would give 1.11 and is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.1f, 0f)]
    public void The_engines_progress_is_scaled_so_held_back_activation_reads_as_full(float inProgress, float inExpected)
    {
        Assert.Equal(inExpected, LoadingManager.GetClampedLoadingProgress(inProgress), 5);
    }
}
