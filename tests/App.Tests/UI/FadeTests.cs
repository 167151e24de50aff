/*
 * Tests the fade animations, the toggle and the scene object initializer on a small canvas whose
 * frames are stepped by hand. Elements start in the state FadeOut, and the tests compare state
 * names after a known number of frames or seconds, so results depend on simulated time and not on
 * the speed of the machine. Several objects are kept inactive while they are put together, because
 * their components start working on activation.
 */
using App;
using Engine;

namespace App.Tests.UI;

[Collection("App statics")]
public sealed class FadeTests : IDisposable
{
    readonly UIScope _scope = new();

    public void Dispose() => _scope.Dispose();

    [Fact]
    public void Fade_objects_one_by_one_skips_missing_and_inactive_elements_and_waits_real_time()
    {
        var inactive = _scope.MakeFaded("Inactive");
        inactive.GameObject.SetActive(false);
        var a = _scope.MakeFaded("A");
        var gone = _scope.MakeFaded("Gone");
        var b = _scope.MakeFaded("B");
        _scope.Step();
        // The reference is still passed to the fade below, so the list holds a destroyed element
        // as well as a null and an inactive one.
        _scope.World.Destroy(gone.GameObject);
        _scope.Step();
        // Game time stands still from here on, so a wait measured in scaled time would never end.
        _scope.World.Time.TimeScale = 0f;
        // Stays at -1 until the callback runs, which lets the test tell "not finished" from a real
        // time.
        float finishedAt = -1f;
        var time = _scope.World.Time;

        var owner = _scope.Canvas.AddComponent<UIAnimatorSequence>();
        owner.StartRoutine(OrvUtils.FadeObjectsOneByOne([inactive.GameObject, a.GameObject, null, gone.GameObject, b.GameObject], true, 0.1f,
            () => finishedAt = time.RealtimeSinceStartup));
        float start = time.RealtimeSinceStartup;

        // The first active element fades inside the start call, before any frame. Skipped elements
        // take no time, so B follows after a single wait of 0.1 seconds.
        Assert.Equal("FadeIn", UIScope.StateOf(a));
        Assert.Equal("FadeOut", UIScope.StateOf(b));
        // Five frames are still short of 0.1 seconds; the sixth reaches it and B starts.
        _scope.Host.StepFrames(5);
        Assert.Equal("FadeOut", UIScope.StateOf(b));
        _scope.Host.StepFrames(1);
        Assert.Equal("FadeIn", UIScope.StateOf(b));
        Assert.Equal(-1f, finishedAt);
        // Thirteen frames in all. The callback comes after B's wait too, so it is due at 2 times
        // 0.1, or 0.2 seconds.
        _scope.Host.StepFrames(7);

        // A wait can end only on a frame, so it may be up to one frame late; the 1e-3 absorbs
        // rounding.
        Assert.InRange(finishedAt - start, 0.2f - 1e-3f, 0.2f + UIScope.FRAME + 1e-3f);
        Assert.Equal("FadeOut", UIScope.StateOf(inactive));
    }

    [Fact]
    public void With_no_active_element_the_callback_runs_inside_the_start_call()
    {
        var inactive = _scope.MakeFaded("Inactive");
        inactive.GameObject.SetActive(false);
        bool finished = false;
        var owner = _scope.Canvas.AddComponent<UIAnimatorSequence>();

        // Null and inactive entries cause no wait, so the routine runs to its end without giving
        // up a frame.
        owner.StartRoutine(OrvUtils.FadeObjectsOneByOne([null, inactive.GameObject], false, 0.1f, () => finished = true));

        Assert.True(finished);
    }

    [Fact]
    public void A_second_sequential_fade_stops_the_first()
    {
        var parent = UIBuilder.Stretched(_scope.Canvas, "Row");
        var elements = Enumerable.Range(0, 4).Select(i => _scope.MakeFaded("E" + i, parent)).ToArray();
        var sequence = _scope.Canvas.AddComponent<UIAnimatorSequence>();
        // The children are collected during the next step, which is why the count is checked only
        // after it.
        sequence._animateAllChildren = parent;
        _scope.Step();
        Assert.Equal(4, sequence._objectsToAnimate.Count);

        sequence.FadeAllIn();
        // Long enough for the second element but not for the third, so the sequence is caught half
        // way.
        _scope.StepSeconds(0.1f);
        Assert.Equal(["FadeIn", "FadeIn", "FadeOut", "FadeOut"], elements.Select(UIScope.StateOf));

        sequence.FadeAllOut();
        // Had the first sequence gone on, it would have faded in the third and fourth elements
        // during this time.
        _scope.StepSeconds(0.5f);
        Assert.Equal(["FadeOut", "FadeOut", "FadeOut", "FadeOut"], elements.Select(UIScope.StateOf));

        // No frame is stepped before the check, so all four have to switch within the call.
        sequence.FadeAllInImmediate();
        Assert.Equal(["FadeIn", "FadeIn", "FadeIn", "FadeIn"], elements.Select(UIScope.StateOf));
    }

    [Fact]
    public void A_fade_on_an_inactive_element_is_dropped()
    {
        var element = _scope.MakeFaded("E");
        _scope.Step();
        element.GameObject.SetActive(false);

        element.FadeIn();

        Assert.Equal("FadeOut", UIScope.StateOf(element));
    }

    [Fact]
    public void Without_cross_fade_the_state_switches_at_once()
    {
        var element = _scope.MakeFaded("E");
        element._crossFadeAnimation = false;
        _scope.Step();

        // No step follows, so full alpha right after the call shows that the state was applied at
        // once and not at the next frame.
        element.FadeIn();

        Assert.Equal(1f, element.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(element.GetComponent<Animator>()!.IsBlending);
    }

    [Fact]
    public void A_toggle_switches_its_states_at_once_and_raises_on_every_call()
    {
        var track = UIBuilder.Placed(_scope.Canvas, "Switch", new(0.5f, 0.5f), new(168, 96));
        // Inactive until the knob, the button and the animator states exist, so the toggle finds
        // them when it is activated.
        track.SetActive(false);
        UIBuilder.AddFill(track, Theme.SurfaceMuted, inCatchesHits: true);
        track.AddComponent<Button>();
        UIBuilder.Placed(track, "Knob", new(0.5f, 0.5f), new(76, 76));
        var animator = track.AddComponent<Animator>();
        UIAnimations.AddToggleStates(animator, "Knob", 36f);
        var toggle = track.AddComponent<CustomToggle>();
        track.SetActive(true);
        var events = new List<string>();
        toggle.OnToggledOn += () => events.Add("on");
        toggle.OnToggledOff += () => events.Add("off");

        toggle.SetState(true);
        // The state is already on, yet the event is raised again; listeners must cope with
        // repeated calls.
        toggle.SetState(true);
        Assert.Equal(["on", "on"], events);
        Assert.Equal("ToggleOn", animator.CurrentStateName);
        Assert.False(animator.IsBlending);
        Assert.Equal(36f, track.FindChild("Knob")!.RectTransform.AnchoredPosition.X);

        // A click flips the current state, here from on to off, and the knob moves from 36 to -36.
        _scope.Click(track);
        Assert.False(toggle.IsOn);
        Assert.Equal(["on", "on", "off"], events);
        Assert.Equal(-36f, track.FindChild("Knob")!.RectTransform.AnchoredPosition.X);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_scene_object_initializer_switches_its_objects_when_created(bool inSetActive)
    {
        var a = _scope.World.CreateObject("A");
        var b = _scope.World.CreateObject("B");
        // Both objects start in the opposite state, so the final one can only come from the
        // initializer.
        a.SetActive(!inSetActive);
        b.SetActive(!inSetActive);
        var holder = _scope.World.CreateObject("Holder");
        // The initializer acts when its object becomes active, so its fields have to be filled
        // while the holder is inactive.
        holder.SetActive(false);
        var initializer = holder.AddComponent<SceneObjectInitializer>();
        initializer._setActive = inSetActive;
        // The null in the middle must be skipped without keeping b from being switched.
        initializer._objects = [a, null, b];

        holder.SetActive(true);

        Assert.Equal(inSetActive, a.ActiveSelf);
        Assert.Equal(inSetActive, b.ActiveSelf);
    }
}
