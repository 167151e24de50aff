namespace Desktop.Tests;

/// <summary>The frame pacer on a clock the test moves: each sleep oversleeps, as a real one does, and spins cost a little.</summary>
public sealed class FramePacerTests
{
    /// <summary>A clock in microseconds that moves only when the pacer waits or the test says so.</summary>
    sealed class FakeClock(long inOversleep = 300) : IFrameClock
    {
        public long Frequency => 1_000_000;
        public long Ticks { get; private set; }
        public int Sleeps { get; private set; }
        public void Sleep() { Ticks += 1000 + inOversleep; Sleeps++; }
        public void Spin() => Ticks += 5;
        public void Work(double inSeconds) => Ticks += (long)(inSeconds * Frequency);
    }

    [Theory]
    [InlineData(120, 0.002)]
    [InlineData(60, 0.010)]
    [InlineData(144, 0.0)]
    [InlineData(30, 0.020)]
    public void Frames_come_at_the_target_rate_whatever_each_frame_takes_within_its_period(int inRate, double inWork)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForNextFrame(inRate);
        long start = clock.Ticks;
        long period = clock.Frequency / inRate;

        for (int frame = 1; frame <= 240; frame++)
        {
            clock.Work(inWork);
            pacer.WaitForNextFrame(inRate);
            // Each frame begins on its place on the grid, at most one spin later.
            Assert.InRange(clock.Ticks - start - frame * period, 0, 5);
        }
    }

    [Fact]
    public void A_change_of_rate_takes_effect_from_the_next_frame()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForNextFrame(120);
        for (int i = 0; i < 10; i++) pacer.WaitForNextFrame(120);

        var elapsed = Enumerable.Range(0, 10).Select(_ => pacer.WaitForNextFrame(60)).ToList();

        Assert.All(elapsed, e => Assert.Equal(1.0 / 60, e, 4));
    }

    [Fact]
    public void A_late_frame_is_made_up_by_the_next_and_a_long_stall_starts_the_grid_again()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForNextFrame(100);
        long start = clock.Ticks;

        // A frame half a period late: the next one comes sooner, back on the grid.
        pacer.WaitForNextFrame(100);
        clock.Work(0.015);
        pacer.WaitForNextFrame(100);
        float sooner = pacer.WaitForNextFrame(100);
        Assert.Equal(0.005, sooner, 4);
        Assert.InRange(clock.Ticks - start - 3 * 10_000, 0, 5);

        // A stall of ten periods: no burst of frames to catch up; one at once, then the rate again.
        clock.Work(0.1);
        long stalledAt = clock.Ticks;
        pacer.WaitForNextFrame(100);
        Assert.Equal(stalledAt, clock.Ticks);
        Assert.Equal(0.01, pacer.WaitForNextFrame(100), 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void Without_a_target_there_is_no_wait(int inRate)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(clock);
        pacer.WaitForNextFrame(inRate);
        clock.Work(0.004);

        Assert.Equal(0.004, pacer.WaitForNextFrame(inRate), 5);
        Assert.Equal(0, clock.Sleeps);
    }
}
