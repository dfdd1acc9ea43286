/*
 * Runs a FrameLoop by hand, with a chosen length for each tick, so that timing can be checked
 * exactly and without real waiting. The tests cover tasks written as iterators, fixed steps,
 * delayed calls, work posted from another thread, and whether the loop needs to run every frame. A
 * task runs up to its first yield as soon as it is started; after that, it moves on only when Tick
 * is called.
 */
using System.Collections;
using Parley.Platform;

namespace Parley.Tests.Platform;

public sealed class FrameLoopTests
{
    /// <summary>
    /// Goes through the kinds of wait one after another and logs the frame number each time it
    /// resumes, so the log shows both order and timing.
    /// </summary>
    private static IEnumerator Recording(List<string> log, FrameLoop loop)
    {
        log.Add($"start@{loop.frameCount}");
        yield return null;
        log.Add($"next@{loop.frameCount}");
        yield return new WaitSeconds(0.05);
        log.Add($"seconds@{loop.frameCount}");
        yield return Wait.FixedStep;
        log.Add($"fixed@{loop.frameCount}");
        var flag = false;
        loop.Invoke(log, "raise", 0.02, () => flag = true);
        yield return new WaitUntil(() => flag);
        log.Add($"until@{loop.frameCount}");
        // Yielding another iterator runs it to its end before this one goes on, so "nested" comes
        // before "after-nested".
        yield return Nested(log);
        log.Add("after-nested");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void Task_waits_resume_in_order_at_the_expected_frames()
    {
        var loop = new FrameLoop();
        var log = new List<string>();
        loop.StartTask(Recording(log, loop));
        // Twelve ticks are more than the waits need, so the task has also ended by the time the
        // running tasks are counted.
        for (var i = 0; i < 12; i++)
            loop.Tick(0.02);

        // Starts at once, then: next frame, 0.05 s later (3 frames of 0.02), one fixed step, the delayed flag.
        Assert.Equal(["start@0", "next@1", "seconds@4", "fixed@5", "until@7", "nested", "after-nested"], log);
        Assert.Equal(0, loop.RunningTaskCount);
    }

    [Fact]
    public void A_long_frame_runs_every_fixed_step_it_covers()
    {
        var loop = new FrameLoop();
        var fixedCalls = 0;
        var taskSteps = 0;
        loop.AddFixedUpdate(() => fixedCalls++);
        loop.StartTask(CountFixed());
        loop.Tick(0.1);

        // A tick of 0.1 is made up of five fixed steps of 0.02. The waiting task resumes once for
        // each step, not once for the frame.
        Assert.Equal(5, fixedCalls);
        Assert.Equal(5, taskSteps);
        Assert.Equal(0.1, loop.fixedTime, 6);

        IEnumerator CountFixed()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                taskSteps++;
            }
        }
    }

    [Fact]
    public void Delayed_calls_run_when_due_in_order_and_can_be_cancelled()
    {
        var loop = new FrameLoop();
        var owner = new object();
        var calls = new List<string>();
        // Scheduled in a different order from the due times, so the result shows that calls run by
        // time and not by the order of scheduling.
        loop.Invoke(owner, "b", 0.3, () => calls.Add("b"));
        loop.Invoke(owner, "a", 0.1, () => calls.Add("a"));
        loop.Invoke(owner, "c", 0.2, () => calls.Add("c"));
        loop.CancelInvoke(owner, "c");
        Assert.True(loop.IsInvoking(owner, "a"));
        Assert.False(loop.IsInvoking(owner, "c"));

        loop.Tick(0.05);
        Assert.Empty(calls);
        // The clock is now at 0.55, past both remaining calls, so a single tick has to run them
        // both, with the earlier one first.
        loop.Tick(0.5);
        Assert.Equal(["a", "b"], calls);
        Assert.False(loop.IsInvoking(owner, "b"));
    }

    [Fact]
    public void A_zero_delay_call_scheduled_by_a_call_waits_for_the_next_frame()
    {
        var loop = new FrameLoop();
        var count = 0;
        void Again()
        {
            count++;
            // Schedules itself again with no delay. If the new call ran within the same tick, that
            // tick would never end; instead, two ticks give a count of 2.
            loop.Invoke(this, "again", 0, Again);
        }
        loop.Invoke(this, "again", 0, Again);
        loop.Tick(0.016);
        loop.Tick(0.016);
        Assert.Equal(2, count);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_next_frame()
    {
        var loop = new FrameLoop();
        var ran = 0;
        var thread = new Thread(() => loop.Post(() => ran = Environment.CurrentManagedThreadId));
        thread.Start();
        // Once the thread has ended, the work has certainly been posted, so a value of 0 means
        // that it is queued and not that it is late.
        thread.Join();
        Assert.Equal(0, ran);
        loop.Tick(0.016);
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    [Fact]
    public void A_failing_task_ends_alone_and_stopped_tasks_do_not_resume()
    {
        var loop = new FrameLoop();
        var other = 0;
        loop.StartTask(Failing());
        var stopped = loop.StartTask(Counting());
        loop.StartTask(Counting2());
        // The first task throws during this tick. The exception must not leave Tick, nor keep the
        // tasks started after it from running.
        loop.Tick(0.016);
        stopped.Stop();
        loop.Tick(0.016);
        loop.Tick(0.016);
        Assert.False(stopped.IsRunning);
        Assert.Equal(4, other); // once at the start, then once a frame

        static IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Counting()
        {
            while (true)
                yield return null;
        }

        IEnumerator Counting2()
        {
            while (true)
            {
                other++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Only_per_frame_waits_and_outside_work_ask_for_every_frame()
    {
        var loop = new FrameLoop();
        Assert.False(loop.NeedsEveryFrame);
        loop.Invoke(this, "later", 5, () => { });
        var timed = loop.StartTask(WaitLong());
        Assert.False(loop.NeedsEveryFrame);
        // The wait of 3 seconds comes before the call due in 5, and the nearer of the two is
        // reported.
        Assert.Equal(3, loop.SecondsUntilNextTimedEvent()!.Value, 6);

        var work = loop.BeginBackgroundWork();
        Assert.True(loop.NeedsEveryFrame);
        work.Dispose();
        // Disposing a second time must neither throw nor leave the loop asking for frames.
        work.Dispose();
        Assert.False(loop.NeedsEveryFrame);

        var polling = loop.StartTask(Poll());
        Assert.True(loop.NeedsEveryFrame);
        polling.Stop();
        timed.Stop();
        Assert.False(loop.NeedsEveryFrame);

        static IEnumerator WaitLong()
        {
            yield return new WaitSeconds(3);
        }

        static IEnumerator Poll()
        {
            // A condition has no known due time, so it must be tried in each frame, unlike the
            // timed wait above.
            while (true)
                yield return new WaitUntil(() => false);
        }
    }
}
