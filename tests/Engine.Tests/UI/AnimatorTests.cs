/*
 * Checks the Animator: named states that set alpha, scale, position or colour on its own element
 * or on a named child. Each test builds elements through UIKit, adds states, and steps the frames
 * with known lengths, so the blended values can be worked out by hand. Play switches at once,
 * whereas CrossFade moves from the values showing to those of the new state. The last test makes
 * sure that a copied animator drives the copy's children.
 */
using System.Numerics;

namespace Engine.Tests.UI;

public class AnimatorTests
{
    static (Animator animator, CanvasGroup group, RectTransform rect) Panel(UIKit ui)
    {
        var g = ui.Element("panel", Vector2.Zero, new Vector2(400, 400));
        var group = g.AddComponent<CanvasGroup>();
        var animator = g.AddComponent<Animator>();
        // The state added first is the one that plays on its own, so the order of these two calls
        // matters to the tests.
        animator.AddState(new AnimationState("FadeOut").Alpha(0f).Scale(0.8f));
        animator.AddState(new AnimationState("FadeIn").Alpha(1f).Scale(1f));
        return (animator, group, g.RectTransform);
    }

    [Fact]
    public void The_first_state_plays_from_the_first_frame()
    {
        using var ui = new UIKit();
        var (animator, group, rect) = Panel(ui);
        ui.Step();
        Assert.Equal("FadeOut", animator.CurrentStateName);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), rect.LocalScale);
    }

    [Fact]
    public void A_cross_fade_blends_from_the_values_showing_into_the_state_over_the_given_time()
    {
        using var ui = new UIKit();
        var (animator, group, rect) = Panel(ui);
        ui.Step();

        animator.CrossFade("FadeIn", 0.25f);
        // The target is the current state from the moment of the call, although its values are
        // reached only later.
        Assert.Equal("FadeIn", animator.CurrentStateName);
        Assert.True(animator.IsBlending);
        Assert.Equal(0f, group.Alpha);           // nothing jumps at the call

        ui.Step(5, 0.025f);                       // 0.125 s
        // Half of 0.25 s has passed: alpha is halfway from 0 to 1, and scale is 0.8 + 0.5 * 0.2 =
        // 0.9.
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.9f, rect.LocalScale.X, 3);
        ui.Step(4, 0.025f);                       // 0.225 s
        Assert.True(animator.IsBlending);
        ui.Step(1, 0.025f);                       // 0.25 s
        Assert.False(animator.IsBlending);
        // Compared without a tolerance: the end of the blend must land exactly on the state's
        // values.
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(Vector3.One, rect.LocalScale);
    }

    [Fact]
    public void A_blend_runs_on_real_time_and_a_reversal_starts_from_where_the_first_had_got_to()
    {
        using var ui = new UIKit();
        var (animator, group, _) = Panel(ui);
        ui.Step();
        // With scaled time stopped, the blends below can advance on real time only.
        ui.World.Time.TimeScale = 0f;

        animator.CrossFade("FadeIn", 0.25f);
        ui.Step(5, 0.025f);
        Assert.Equal(0.5f, group.Alpha, 3);
        animator.CrossFade("FadeOut", 0.25f);
        ui.Step(5, 0.025f);
        // The reversal began at 0.5, so half of its time brings alpha to 0.25; starting from the
        // full value of 1 would give 0.5.
        Assert.Equal(0.25f, group.Alpha, 3);
        ui.Step(5, 0.025f);
        Assert.Equal(0f, group.Alpha, 3);
        Assert.Equal("FadeOut", animator.CurrentStateName);
    }

    [Fact]
    public void Play_switches_at_once_and_a_playing_state_goes_on_from_where_it_is()
    {
        using var ui = new UIKit();
        var g = ui.Element("toggle", Vector2.Zero, new Vector2(100, 100));
        var knob = ui.ImageElement("Knob", Vector2.Zero, new Vector2(50, 50), g);
        var animator = g.AddComponent<Animator>();
        animator.AddState(new AnimationState("ToggleOff").AnchoredPosition(new Vector2(-25, 0), "Knob").Color(Color.White, "Knob"));
        // This state has a motion of its own, from -25 to 25 in 0.2 s, besides a fixed colour.
        animator.AddState(new AnimationState("ToggleOn")
            .AnchoredPosition(new Vector2(-25, 0), new Vector2(25, 0), 0.2f, "Knob")
            .Color(Color.Green, "Knob"));
        ui.Step();
        Assert.Equal(new Vector2(-25, 0), knob.RectTransform.AnchoredPosition);

        animator.Play("ToggleOn");
        // The colour is there before any frame is stepped.
        Assert.Equal(Color.Green, knob.Color);
        ui.Step(5, 0.02f);
        // After 0.1 s the knob is midway between -25 and 25.
        Assert.Equal(0f, knob.RectTransform.AnchoredPosition.X, 3);
        animator.Play("ToggleOn");                // already playing: no restart
        ui.Step(5, 0.02f);
        // The second half of the motion is complete; a restart by the repeated Play would have
        // left the knob at 0 again.
        Assert.Equal(25f, knob.RectTransform.AnchoredPosition.X, 3);

        // An unknown name leaves the playing state alone and writes a warning that contains the
        // name.
        animator.Play("Missing");
        Assert.Equal("ToggleOn", animator.CurrentStateName);
        Assert.Contains(ui.Host.Log.TextsOf(LogLevel.Warning), l => l.Contains("Missing"));
    }

    [Fact]
    public void A_copied_template_animates_its_own_children()
    {
        using var ui = new UIKit();
        var template = ui.Element("card", Vector2.Zero, new Vector2(100, 100));
        ui.ImageElement("Badge", Vector2.Zero, new Vector2(10, 10), template);
        template.AddComponent<Animator>()
            .AddState(new AnimationState("Idle").Color(Color.White, "Badge"))
            .AddState(new AnimationState("Hot").Color(Color.Red, "Badge"));
        // Lets the template settle in its first state before it is copied.
        ui.Step();

        var copy = ui.World.Instantiate(template, ui.Canvas);
        ui.Step();
        copy.GetComponent<Animator>()!.CrossFade("Hot", 0.1f);
        ui.Step(10);
        // The name "Badge" must be looked up under the copy: its badge turns red while the
        // template's stays white and its animator stays in "Idle".
        Assert.Equal(Color.Red, copy.FindChild("Badge")!.GetComponent<Image>()!.Color);
        Assert.Equal(Color.White, template.FindChild("Badge")!.GetComponent<Image>()!.Color);
        Assert.Equal("Idle", template.GetComponent<Animator>()!.CurrentStateName);
    }
}
