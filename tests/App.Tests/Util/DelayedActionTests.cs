/*
 * Checks when a delayed action fires and what cancels it. The tests start the routine on the
 * scope's owner and then step the host by hand, so time moves only by the frames a test asks for.
 * A counter raised by the action shows whether it ran, and extra frames stepped afterwards show
 * that it does not run late or twice.
 */
namespace App.Tests.Util;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which keeps classes that use the same
/// static state apart.
/// </summary>
[Collection("App statics")]
public sealed class DelayedActionTests : IDisposable
{
    // Frames of 1/8 s add up exactly, so a 0.5 s wait ends on the fourth frame.
    const float FRAME = 0.125f;
    readonly AppTestScope _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(true, 0f, true)]    // real time runs on when game time is stopped
    [InlineData(true, 1f, true)]
    [InlineData(false, 1f, true)]
    [InlineData(false, 0f, false)]  // scaled game time stopped: never due
    [InlineData(false, 2f, true)]
    public void The_action_runs_once_when_its_delay_is_over(bool ignoreTimeScale, float timeScale, bool runsAfterHalfASecond)
    {
        _world.Host.StepFrames(2, FRAME); // the delay counts from the start call, not from the world's start
        _world.World.Time.TimeScale = timeScale;
        int runs = 0;
        // The delay grows with the scale so that four frames still end it: at scale 2 it is 1 s of
        // game time, and 4 x 0.125 x 2 = 1. Math.Max keeps it at 0.5 s when the scale is 0.
        _world.Owner.StartRoutine(OrvUtils.DelayedAction(() => runs++, 0.5f * Math.Max(timeScale, 1f), ignoreTimeScale));
        Assert.Equal(0, runs);

        _world.Host.StepFrames(3, FRAME);
        Assert.Equal(0, runs);
        _world.Host.StepFrames(1, FRAME);
        Assert.Equal(runsAfterHalfASecond ? 1 : 0, runs);
        _world.Host.StepFrames(10, FRAME);
        Assert.Equal(runsAfterHalfASecond ? 1 : 0, runs);
    }

    [Fact]
    public void A_zero_delay_runs_on_the_next_frame()
    {
        int runs = 0;
        _world.Owner.StartRoutine(OrvUtils.DelayedAction(() => runs++, 0f, true));
        Assert.Equal(0, runs);
        _world.Host.Step(FRAME);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_destroyed_owner_never_runs_its_action()
    {
        int runs = 0;
        var routine = _world.Owner.StartRoutine(OrvUtils.DelayedAction(() => runs++, 0.5f, true));
        _world.Host.Step(FRAME);
        _world.World.Destroy(_world.Owner.GameObject);
        _world.Host.StepFrames(10, FRAME);
        Assert.Equal(0, runs);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void An_owner_switched_off_never_runs_its_action_even_when_switched_on_again()
    {
        int runs = 0;
        var routine = _world.Owner.StartRoutine(OrvUtils.DelayedAction(() => runs++, 0.5f, true));
        _world.Host.Step(FRAME);
        _world.Owner.GameObject.SetActive(false);
        _world.Host.StepFrames(2, FRAME);
        // Switching on again must not resume the wait; the ten frames that follow would be enough
        // to end it.
        _world.Owner.GameObject.SetActive(true);
        _world.Host.StepFrames(10, FRAME);
        Assert.Equal(0, runs);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_stopped_routine_never_runs_its_action()
    {
        int runs = 0;
        var routine = _world.Owner.StartRoutine(OrvUtils.DelayedAction(() => runs++, 0.5f, false));
        _world.Owner.StopRoutine(routine);
        _world.Host.StepFrames(10, FRAME);
        Assert.Equal(0, runs);
    }
}
