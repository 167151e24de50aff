using System.Collections;
using System.Numerics;
using Engine.Tests.UI;

namespace Engine.Tests.Hosting;

/// <summary>
/// The window's loop on the headless host's fake clock: frames only while something asks for them,
/// timed wakes at their time, input at once, and the clocks right across a rest.
/// </summary>
public class FrameLoopTests
{
    const double FRAME = 1.0 / 120;

    /// <summary>Notes the real time and the frame length of every frame it is stepped in.</summary>
    sealed class FrameNotes : Component
    {
        public readonly List<(double At, float Delta)> Frames = new();

        /// <summary>A routine to start in the next frame, as app code starts them (in a frame, on input).</summary>
        public Func<IEnumerator>? StartInNextFrame;

        protected override void Update()
        {
            Frames.Add((Time.RealtimeSinceStartup, Time.UnscaledDeltaTime));
            if (StartInNextFrame is { } start)
            {
                StartInNextFrame = null;
                StartRoutine(start());
            }
        }

        public IEnumerator After(object wait, List<double> ranAt)
        {
            yield return wait;
            ranAt.Add(Time.RealtimeSinceStartup);
        }
    }

    static (UIKit ui, FrameNotes notes) StillScreen()
    {
        var ui = new UIKit();
        ui.ImageElement("picture", Vector2.Zero, new Vector2(300, 300));
        var notes = ui.World.CreateObject("notes").AddComponent<FrameNotes>();
        ui.Host.RunFor(1);
        return (ui, notes);
    }

    [Fact]
    public void A_still_screen_is_neither_stepped_nor_drawn_and_comes_to_rest_in_a_frame_or_two()
    {
        using var ui = new UIKit();
        ui.ImageElement("picture", Vector2.Zero, new Vector2(300, 300));
        Assert.InRange(ui.Host.RunFor(1), 1, 3);
        int drawn = ui.Host.FramesDrawn, stepped = ui.World.Time.FrameCount;

        Assert.Equal(0, ui.Host.RunFor(30));
        Assert.Equal(drawn, ui.Host.FramesDrawn);
        Assert.Equal(stepped, ui.World.Time.FrameCount);
        Assert.False(ui.World.Frames.IsNeeded);
        Assert.True(double.IsPositiveInfinity(ui.World.Frames.NextTime));
    }

    [Theory]
    [InlineData(true, 1f, 4.0)]    // 4 s of real time
    [InlineData(false, 1f, 4.0)]   // 4 s of game time at the normal pace
    [InlineData(false, 0.5f, 8.0)] // game time at half pace: 8 s of real time
    public void A_timed_wait_wakes_the_loop_at_its_time_and_no_frame_is_drawn_before(bool realTime, float timeScale, double expectedSeconds)
    {
        var (ui, notes) = StillScreen();
        using var _ = ui;
        ui.World.Time.TimeScale = timeScale;
        var ranAt = new List<double>();
        notes.StartInNextFrame = () => notes.After(realTime ? new WaitForSecondsRealtime(4f) : new WaitForSeconds(4f), ranAt);
        ui.World.Frames.Request();
        ui.Host.RunFor(FRAME / 2);
        double start = notes.Frames[^1].At;
        int framesBefore = notes.Frames.Count;

        ui.Host.RunFor(expectedSeconds - 0.1);
        Assert.Empty(ranAt);
        Assert.Equal(framesBefore, notes.Frames.Count);

        ui.Host.RunFor(1);
        Assert.Single(ranAt);
        Assert.InRange(ranAt[0] - start, expectedSeconds - 1e-4, expectedSeconds + FRAME + 1e-4);
        // The frame that ended the wait is the only one.
        Assert.Equal(framesBefore + 1, notes.Frames.Count);
    }

    [Fact]
    public void Input_wakes_the_loop_at_once_and_the_same_input_again_asks_for_nothing()
    {
        var (ui, notes) = StillScreen();
        using var _ = ui;
        ui.Host.RunFor(5);
        double fedAt = ui.Host.Clock;
        ui.Host.Feed(new InputState { MousePosition = new Vector2(100, 100) });
        ui.Host.RunFor(1);
        Assert.NotEmpty(notes.Frames);
        int after = notes.Frames.Count;
        // The first frame after the feed ran at the moment of the feed, not a tick later.
        var first = notes.Frames.First(f => f.At > 5.5);
        Assert.InRange(first.At, fedAt - 1e-3, fedAt + 1e-3);

        ui.Host.Feed(new InputState { MousePosition = new Vector2(100, 100) });
        Assert.Equal(0, ui.Host.RunFor(1));
        Assert.Equal(after, notes.Frames.Count);

        // A click, or a wheel notch, is new even where the pointer stays.
        var click = new InputState { MousePosition = new Vector2(100, 100) };
        click.MouseButtonsPressed[0] = click.MouseButtonsReleased[0] = true;
        ui.Host.Feed(click);
        Assert.InRange(ui.Host.RunFor(1), 1, 3);
        ui.Host.Feed(new InputState { MousePosition = new Vector2(100, 100), ScrollDelta = new Vector2(0, 1) });
        Assert.InRange(ui.Host.RunFor(1), 1, 3);
    }

    [Fact]
    public void The_first_frame_after_a_rest_is_one_frame_long_while_the_clocks_keep_the_whole_rest()
    {
        var (ui, notes) = StillScreen();
        using var _ = ui;
        double before = ui.Host.Clock;
        ui.Host.RunFor(10);
        ui.Host.Feed(new InputState { MousePosition = new Vector2(10, 10) });
        ui.Host.RunFor(FRAME / 2);
        var (at, delta) = notes.Frames[^1];
        Assert.InRange(at - before, 10 - 1e-3, 10 + 1e-3);
        Assert.InRange(delta, 0f, ui.Host.Loop.RestingFrameSeconds + 1e-5f);
    }

    [Fact]
    public void A_fade_asks_for_every_frame_while_it_blends_and_for_none_once_it_is_over()
    {
        using var ui = new UIKit();
        var panel = ui.Element("panel", Vector2.Zero, new Vector2(400, 400));
        var group = panel.AddComponent<CanvasGroup>();
        var animator = panel.AddComponent<Animator>();
        animator.AddState(new AnimationState("FadeOut").Alpha(0f));
        animator.AddState(new AnimationState("FadeIn").Alpha(1f));
        ui.Host.RunFor(1);
        Assert.Equal(0, ui.Host.RunFor(5));

        animator.CrossFade("FadeIn", 0.25f);
        int frames = ui.Host.RunFor(1);
        Assert.Equal(1f, group.Alpha);
        // Every frame of the quarter second at 120 a second, and one or two to see it has ended.
        Assert.InRange(frames, 29, 34);
        Assert.Equal(0, ui.Host.RunFor(5));
    }

    [Fact]
    public void A_glide_of_a_scroll_view_asks_for_frames_until_it_stops()
    {
        using var ui = new UIKit();
        var view = ui.Element("view", Vector2.Zero, new Vector2(600, 600));
        view.AddComponent<RectMask>();
        var content = ui.Element("content", Vector2.Zero, new Vector2(600, 6000), view);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content.RectTransform;
        scroll.Viewport = view.RectTransform;
        scroll.Horizontal = false;
        ui.Host.RunFor(1);
        Assert.Equal(0, ui.Host.RunFor(5));

        scroll.Velocity = new Vector2(0, 2000);
        ui.World.Frames.Request(); // as the end of a drag does
        int frames = ui.Host.RunFor(10);
        Assert.True(frames > 60, $"{frames} frames of the glide");
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.Equal(0, ui.Host.RunFor(5));
    }

    [Fact]
    public void A_focused_text_field_asks_for_a_frame_at_each_blink_of_its_caret_only()
    {
        using var ui = new UIKit();
        var field = ui.Element("field", Vector2.Zero, new Vector2(600, 100)).AddComponent<InputField>();
        ui.Host.RunFor(1);
        field.ActivateInputField();
        int frames = ui.Host.RunFor(4);
        // 0.85 blinks a second, each showing and hiding the caret: about 7 changes in 4 s.
        Assert.InRange(frames, 6, 12);
        field.DeactivateInputField();
        ui.Host.RunFor(1);
        Assert.Equal(0, ui.Host.RunFor(5));
    }

    [Fact]
    public void A_request_from_another_thread_calls_the_hosts_wake_and_is_answered_by_the_next_frame()
    {
        var (ui, notes) = StillScreen();
        using var _ = ui;
        int woken = 0;
        ui.World.Frames.Woken = () => Interlocked.Increment(ref woken);
        var worker = new Thread(() =>
        {
            ui.World.Frames.Request();
            ui.World.Frames.Request(); // one wake is enough while the first is not answered
        });
        worker.Start();
        worker.Join();
        Assert.Equal(1, woken);
        int before = notes.Frames.Count;
        Assert.Equal(1, ui.Host.RunFor(1));
        Assert.Equal(before + 1, notes.Frames.Count);
    }

    [Fact]
    public void Times_asked_for_are_kept_in_order_and_each_answered_once()
    {
        var (ui, notes) = StillScreen();
        using var _ = ui;
        double t = ui.World.Time.RealtimeSinceStartup;
        ui.World.Frames.RequestAt(t + 3);
        ui.World.Frames.RequestAt(t + 1);
        ui.World.Frames.RequestAt(t + 2);
        ui.World.Frames.RequestAt(t + 2);
        notes.Frames.Clear();
        Assert.Equal(3, ui.Host.RunFor(5));
        Assert.Equal([1.0, 2.0, 3.0], notes.Frames.Select(f => Math.Round(f.At - t, 3)));
    }
}
