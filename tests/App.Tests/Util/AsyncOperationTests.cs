/*
 * Tests OrvUtils.AsyncOperation, a routine that runs work on a thread of its own and, once a check
 * in the frame loop sees that thread ended, runs a completion on the loop's thread. Each test
 * starts it on the scope's owner object and then steps the host by hand. Where the work must still
 * be running, it waits on the shared _release event until the test sets it. The optional third
 * argument receives the worker thread before the first check, so a test can join it there or keep
 * it for later.
 */
using Engine;

namespace App.Tests.Util;

[Collection("App statics")]
public sealed class AsyncOperationTests : IDisposable
{
    readonly AppTestScope _world = new();
    readonly ManualResetEventSlim _release = new(false);

    public void Dispose()
    {
        // Set comes first so that a worker still blocked on the event, for instance after a failed
        // assertion, is woken and can end.
        _release.Set();
        _release.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void The_window_looks_at_a_working_thread_every_frame_runs_its_completion_once_it_ends_and_then_rests()
    {
        bool completed = false;
        _world.Owner.StartRoutine(OrvUtils.AsyncOperation(() => _release.Wait(), () => completed = true));
        var host = _world.Host;
        // While the thread works the bridge looks every frame: the window keeps drawing.
        Assert.InRange(host.RunFor(1), 110, 121);
        Assert.False(completed);
        _release.Set();
        // The thread ends in the machine's time, not the host's, so a real clock bounds the wait
        // at 10 s while each pass advances the host by one frame of 1/120 s.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!completed && clock.Elapsed.TotalSeconds < 10) host.RunFor(1.0 / 120);
        Assert.True(completed);
        // One second lets the loop settle after the completion; the ten that follow must then draw
        // no frame at all.
        host.RunFor(1);
        Assert.Equal(0, host.RunFor(10));
    }

    [Fact]
    public void Work_that_has_ended_by_the_first_check_completes_inside_the_start_call()
    {
        // The work writes 5,000,000,000, above the int maximum of 2,147,483,647, so a value cut to
        // 32 bits would show. The -1 below stands for a completion that never ran.
        var bytes = new Ref<long>();
        long seenByCompletion = -1;
        // Joining the worker in the third callback means it has ended by the first check, so the
        // completion runs before StartRoutine returns, without a frame being stepped.
        var routine = _world.Owner.StartRoutine(OrvUtils.AsyncOperation(
            () => bytes.value = 5_000_000_000L,
            () => seenByCompletion = bytes.value,
            worker => worker.Join()));
        Assert.Equal(5_000_000_000L, seenByCompletion);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_null_completion_just_ends_the_routine()
    {
        var routine = _world.Owner.StartRoutine(OrvUtils.AsyncOperation(() => { }, null, worker => worker.Join()));
        Assert.True(routine.IsFinished);
        _world.Host.Step();
        // An empty log after a further frame shows that the missing completion was skipped, not
        // called and reported as a failure.
        Assert.Empty(_world.Log.Lines);
    }

    [Fact]
    public void The_completion_runs_once_on_the_frame_loop_in_the_frame_the_end_is_first_seen()
    {
        Thread? worker = null;
        int? workThread = null;
        var completionThreads = new List<int>();
        var routine = _world.Owner.StartRoutine(OrvUtils.AsyncOperation(
            () => { workThread = Environment.CurrentManagedThreadId; _release.Wait(); },
            () => completionThreads.Add(Environment.CurrentManagedThreadId),
            t => worker = t));

        _world.Host.StepFrames(5);
        Assert.Empty(completionThreads);
        Assert.False(routine.IsFinished);

        _release.Set();
        // Join makes sure the thread has ended before the next frame, so exactly one Step should
        // be enough to notice it.
        worker!.Join();
        Assert.Empty(completionThreads); // nothing runs between frames
        _world.Host.Step();
        // The host steps on the calling thread, so the completion must carry the test's own thread
        // id, and just once.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, completionThreads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workThread);
        Assert.True(routine.IsFinished);
        _world.Host.StepFrames(3);
        Assert.Single(completionThreads);
    }

    [Fact]
    public void Each_operation_gets_its_own_dedicated_thread()
    {
        var threads = new System.Collections.Concurrent.ConcurrentBag<(int id, bool pooled, bool background)>();
        // Each worker signals and then waits for the other, so both are alive together; without
        // that, a finished thread's id could be reused and blur the comparison. The 10 s limit
        // keeps a lone worker from hanging.
        using var bothRunning = new CountdownEvent(2);
        void Work()
        {
            var me = Thread.CurrentThread;
            threads.Add((me.ManagedThreadId, me.IsThreadPoolThread, me.IsBackground));
            bothRunning.Signal();
            bothRunning.Wait(TimeSpan.FromSeconds(10));
        }
        // A plain int is enough, as both completions run on the frame loop's thread.
        int completions = 0;
        _world.Owner.StartRoutine(OrvUtils.AsyncOperation(Work, () => completions++));
        _world.Owner.StartRoutine(OrvUtils.AsyncOperation(Work, () => completions++));
        Assert.True(_world.Host.StepUntil(() => completions == 2, maxFrames: 100_000));

        // Both ran at once, each on a thread of its own that is neither pooled nor the frame loop's.
        Assert.Equal(2, threads.Select(t => t.id).Distinct().Count());
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads.Select(t => t.id));
        Assert.All(threads, t =>
        {
            Assert.False(t.pooled);
            // A background thread does not keep the process alive when the app closes.
            Assert.True(t.background);
        });
    }

    [Fact]
    public void A_failure_in_the_work_is_logged_as_an_error_and_the_app_goes_on()
    {
        bool completed = false;
        _world.Owner.StartRoutine(OrvUtils.AsyncOperation(
            () => throw new InvalidOperationException("the server went away"),
            () => completed = true));
        // The completion runs even though the work threw, so a caller cannot take it as a sign of
        // success.
        Assert.True(_world.Host.StepUntil(() => completed, maxFrames: 100_000));

        var error = Assert.Single(_world.Log.TextsOf(LogLevel.Error));
        Assert.Contains("InvalidOperationException", error);
        Assert.Contains("the server went away", error);

        // The frame loop and further operations carry on.
        bool again = false;
        _world.Owner.StartRoutine(OrvUtils.AsyncOperation(() => { }, () => again = true));
        Assert.True(_world.Host.StepUntil(() => again, maxFrames: 100_000));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_owner_gone_before_the_end_never_runs_the_completion(bool destroy)
    {
        Thread? worker = null;
        bool workDone = false, completed = false;
        var routine = _world.Owner.StartRoutine(OrvUtils.AsyncOperation(
            () => { _release.Wait(); workDone = true; },
            () => completed = true,
            t => worker = t));
        _world.Host.Step();
        if (destroy) _world.World.Destroy(_world.Owner.GameObject);
        else _world.Owner.GameObject.SetActive(false);
        _world.Host.Step();
        // The routine is finished while its worker is still blocked on the event: IsFinished tells
        // nothing about the work once the owner is gone.
        Assert.True(routine.IsFinished);

        _release.Set();
        worker!.Join(); // the worker runs on to its end unobserved
        // These frames give a leftover check the chance to see the ended thread and run the
        // completion, which must not happen.
        _world.Host.StepFrames(3);
        Assert.True(workDone);
        Assert.False(completed);
    }
}
