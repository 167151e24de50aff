using System.Numerics;

namespace App.Tests.Util;

[Collection("App statics")]
public sealed class EasingTests : IDisposable
{
    const float FRAME = 0.125f;
    readonly AppTestScope _world = new();

    public EasingTests()
    {
        // One frame first, so the real frame time the easings read is 1/8 s.
        _world.Host.Step(FRAME);
    }

    public void Dispose() => _world.Dispose();

    Engine.RectTransform Rect => _world.Owner.RectTransform;

    [Fact]
    public void LerpPosition_within_the_threshold_moves_nothing_and_ends_at_once()
    {
        Rect.AnchoredPosition = new Vector2(4, 0);
        var routine = _world.Owner.StartRoutine(OrvUtils.LerpPosition(Rect, Vector2.Zero, 4f));
        Assert.True(routine.IsFinished);
        _world.Host.StepFrames(3, FRAME);
        Assert.Equal(new Vector2(4, 0), Rect.AnchoredPosition);
    }

    [Fact]
    public void LerpPosition_eases_by_real_time_and_stops_short_of_the_target()
    {
        _world.World.Time.TimeScale = 0f; // real frame time drives it
        Rect.AnchoredPosition = new Vector2(100, 0);
        // fraction 1/8 s x 4 = 0.5 a frame: 100, 50, 25, 12.5, 6.25, 3.125
        var routine = _world.Owner.StartRoutine(OrvUtils.LerpPosition(Rect, Vector2.Zero, 4f));
        Assert.Equal(new Vector2(50, 0), Rect.AnchoredPosition); // the first step ran inside the start call
        _world.Host.StepFrames(3, FRAME);
        Assert.Equal(new Vector2(6.25f, 0), Rect.AnchoredPosition);
        Assert.False(routine.IsFinished);
        _world.Host.Step(FRAME);
        Assert.Equal(new Vector2(3.125f, 0), Rect.AnchoredPosition);
        _world.Host.Step(FRAME);
        Assert.True(routine.IsFinished);
        Assert.Equal(new Vector2(3.125f, 0), Rect.AnchoredPosition); // within 5 units, not on the target
    }

    [Fact]
    public void LerpPosition_ends_when_its_owner_is_switched_off()
    {
        Rect.AnchoredPosition = new Vector2(0, 100);
        var routine = _world.Owner.StartRoutine(OrvUtils.LerpPosition(Rect, Vector2.Zero, 1f));
        _world.Owner.GameObject.SetActive(false);
        var stoppedAt = Rect.AnchoredPosition;
        _world.Owner.GameObject.SetActive(true);
        _world.Host.StepFrames(5, FRAME);
        Assert.True(routine.IsFinished);
        Assert.Equal(stoppedAt, Rect.AnchoredPosition);
    }

    [Fact]
    public void LerpScale_at_the_target_x_ends_at_once_without_writing_the_scale()
    {
        Rect.LocalScale = new Vector3(2, 1, 1);
        var routine = _world.Owner.StartRoutine(OrvUtils.LerpScale(Rect, new Vector2(2, 5), 4f));
        Assert.True(routine.IsFinished);
        _world.Host.Step(FRAME);
        Assert.Equal(new Vector3(2, 1, 1), Rect.LocalScale); // y differs from the target, yet stays: only x is tested
    }

    [Fact]
    public void LerpScale_eases_x_and_y_and_keeps_z()
    {
        Rect.LocalScale = new Vector3(1, 1, 7);
        var routine = _world.Owner.StartRoutine(OrvUtils.LerpScale(Rect, new Vector2(2, 3), 4f));
        Assert.Equal(new Vector3(1.5f, 2f, 7f), Rect.LocalScale);
        _world.Host.Step(FRAME);
        Assert.Equal(new Vector3(1.75f, 2.5f, 7f), Rect.LocalScale);
        Assert.False(routine.IsFinished);
    }

    [Theory]
    // 1/8 s x 100 is clamped to a fraction of 1: on the target in the first step.
    [InlineData(1f, 0.5f, 100f, FRAME, 1)]
    // The page slider's fill at 120 frames a second: an easing that in floating point never lands on
    // 0.25 exactly (it stood at 0.24999994 for ever) ends close to it, on the target.
    [InlineData(0f, 0.25f, 1f, 1f / 120f, 1200)]
    [InlineData(1f, 0.75f, 4f, 1f / 60f, 200)]
    public void LerpScale_ends_on_the_target_once_the_rest_is_below_its_threshold(float inFrom, float inTo, float inSpeed, float inFrame, int inMostFrames)
    {
        _world.Host.Step(inFrame);
        Rect.LocalScale = new Vector3(inFrom, 1, 3);
        var routine = _world.Owner.StartRoutine(OrvUtils.LerpScale(Rect, new Vector2(inTo, 0.5f), inSpeed));
        int frames = 0;
        while (!routine.IsFinished && frames < inMostFrames)
        {
            _world.Host.Step(inFrame);
            frames++;
        }
        Assert.True(routine.IsFinished, "still easing at x = " + Rect.LocalScale.X);
        Assert.Equal(new Vector3(inTo, 0.5f, 3f), Rect.LocalScale);
    }
}
