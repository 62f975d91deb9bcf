/*
 * Pins down how routines, waits, delays, the main-thread queue and the scene clock behave when
 * frames are stepped by hand. The scene tests build a SceneFixture, start work for an owner, move
 * time with Host.Step or Host.Advance, and then look at logs, task states and the errors collected
 * by the fixture. Nothing moves between those calls, so the order of starting, stepping and
 * asserting is part of each test. Some tests add real threads to show that work comes back to the
 * thread that steps the scene, and one drives a bare MainThreadQueue without a scene.
 */
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.Timing;

namespace Kolvane.Engine.Tests;

public class SchedulingTests
{
    [Fact]
    public void Routine_runs_synchronously_up_to_its_first_wait()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o").AddComponent<Probe>();
        var log = new List<string>();
        // The body runs on the caller's stack until its first unfinished await, so "before" is
        // logged before any frame has run.
        var r = owner.StartRoutine(async () =>
        {
            log.Add("before");
            await Wait.NextFrame(owner);
            log.Add("after");
        });
        Assert.Equal(new[] { "before" }, log);
        Assert.True(r.IsRunning);
        f.Host.Step();
        Assert.Equal(new[] { "before", "after" }, log);
        Assert.False(r.IsRunning);
        // Completion finishes successfully when the body returns, in the same step that resumed
        // it.
        Assert.True(r.Completion.IsCompletedSuccessfully);
    }

    /// <summary>
    /// The wait is 0.5 s in each case. At scale 0.5, 0.95 s of host time is only 0.475 s of scene
    /// time, and 1.05 s is 0.525 s, so the wait ends between the two. The realtime cases end
    /// between 0.45 s and 0.55 s whatever the scale, even at 0, where scene time stands still.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false, 0.45, 0.1)]
    [InlineData(0.5f, false, 0.95, 0.1)]
    [InlineData(0.5f, true, 0.45, 0.1)]
    [InlineData(0f, true, 0.45, 0.1)]
    public void Wait_seconds_runs_on_scene_time_and_realtime_ignores_the_time_scale(float timeScale, bool realtime, double notYet, double more)
    {
        using var f = new SceneFixture();
        var owner = f.Root("o");
        f.Scene.Time.TimeScale = timeScale;
        var done = false;
        f.Scene.Routines.Start(owner, async () =>
        {
            if (realtime)
            {
                await Wait.SecondsRealtime(owner, 0.5f);
            }
            else
            {
                await Wait.Seconds(owner, 0.5f);
            }

            done = true;
        });
        f.Host.Advance(notYet);
        Assert.False(done);
        f.Host.Advance(more);
        Assert.True(done);
    }

    [Fact]
    public void Destroying_the_owner_stops_the_routine_silently()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o").AddComponent<Probe>();
        var resumed = false;
        var r = owner.StartRoutine(async () =>
        {
            await Wait.Seconds(owner, 0.5f);
            resumed = true;
        });
        f.Host.Advance(0.25);
        // Destroys the scene object, not the component, so the routine must also end when its
        // owner goes down with its parent object.
        EngineObject.Destroy(owner.SceneObject);
        // Goes well past the 0.5 s deadline, when the wait would have resumed the body.
        f.Host.Advance(1);
        Assert.False(resumed);
        Assert.False(r.IsRunning);
        // Stopping is not a failure, so no cancellation may show up among the errors. The pending
        // count of zero shows that the wait itself was removed, not merely ignored.
        Assert.Empty(f.Errors);
        Assert.Equal(0, f.Scene.Routines.PendingCount);
    }

    [Fact]
    public void Routine_waiting_on_an_outside_task_is_released_when_its_owner_dies()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o");
        var never = new TaskCompletionSource();
        var resumed = false;
        var r = f.Scene.Routines.Start(owner, async () =>
        {
            // A plain await of a foreign task, not one of the engine's waits, so the engine has no
            // wait of its own to cancel here.
            await never.Task;
            resumed = true;
        });
        Assert.Equal(1, f.Scene.Routines.RunningCount);
        EngineObject.DestroyImmediate(owner);
        // DestroyImmediate takes effect at once: the count drops and Completion ends without a
        // frame in between.
        Assert.Equal(0, f.Scene.Routines.RunningCount);
        Assert.True(r.Completion.IsCompleted);
        Assert.False(r.IsRunning);
        never.SetResult();
        // The step lets a continuation queued for the main thread run before the flag is checked.
        f.Host.Step();
        // An outside task is not the engine's to cancel: the body may still resume, but it no longer counts as running.
        Assert.True(resumed);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Wait_for_task_never_resumes_a_dead_owner_and_resumes_a_live_one_after_the_task()
    {
        using var f = new SceneFixture();
        var dead = f.Root("dead");
        var live = f.Root("live");
        var work = new TaskCompletionSource<int>();
        var log = new List<string>();
        // Wait.ForTask ties the wait to its owner. Unlike a plain await of the task, it does not
        // run the rest of the body once that owner is dead.
        f.Scene.Routines.Start(dead, async () => { await Wait.ForTask(dead, work.Task); log.Add("dead"); });
        // The second await finds the task already finished and only fetches its result, 7.
        f.Scene.Routines.Start(live, async () => { await Wait.ForTask(live, work.Task); log.Add("live " + await work.Task); });
        EngineObject.DestroyImmediate(dead);
        // A frame with the task still open must resume nobody, neither the dead owner nor the live
        // one.
        f.Host.Step();
        Assert.Empty(log);
        work.SetResult(7);
        f.Host.Step();
        Assert.Equal(new[] { "live 7" }, log);
    }

    [Fact]
    public void StopRoutine_and_StopAllRoutines_stop_only_what_they_name()
    {
        using var f = new SceneFixture();
        var a = f.Root("a").AddComponent<Probe>();
        var b = f.Root("b").AddComponent<Probe>();
        var log = new List<string>();
        // Given a name and an owner, returns a routine body that logs the name once per frame and
        // never ends by itself.
        Func<string, Probe, Func<Task>> body = (name, owner) => async () =>
        {
            while (true)
            {
                await Wait.NextFrame(owner);
                log.Add(name);
            }
        };
        var a1 = a.StartRoutine(body("a1", a));
        a.StartRoutine(body("a2", a));
        b.StartRoutine(body("b1", b));
        f.Host.Step();
        a.StopRoutine(a1);
        f.Host.Step();
        a.StopAllRoutines();
        f.Host.Step();
        // Frame one logs all three in starting order. With a1 stopped, frame two logs a2 and b1.
        // After StopAllRoutines on a, frame three logs only b1, which is the one routine still
        // running.
        Assert.Equal(new[] { "a1", "a2", "b1", "a2", "b1", "b1" }, log);
        Assert.Equal(1, f.Scene.Routines.RunningCount);
    }

    [Fact]
    public void Nested_helper_waits_belong_to_the_routine_that_awaits_them()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o").AddComponent<Probe>();
        var steps = 0;
        async Task Helper()
        {
            await Wait.Seconds(owner, 0.1f);
            steps++;
            await Wait.Seconds(owner, 0.1f);
            steps++;
        }
        var r = owner.StartRoutine(Helper);
        // 0.15 s is past the first wait of 0.1 s but short of the second, which ends at about 0.2
        // s. Stopping there must cancel the wait inside the helper, so steps stays at 1 however
        // far time then moves.
        f.Host.Advance(0.15);
        r.Stop();
        f.Host.Advance(1);
        Assert.Equal(1, steps);
    }

    [Fact]
    public void Wait_until_resumes_in_the_first_frame_the_condition_holds()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o");
        var flag = false;
        // -1 stands for not resumed, since the frame count doesn't go below zero.
        var resumedAt = -1;
        f.Scene.Routines.Start(owner, async () =>
        {
            await Wait.Until(owner, () => flag);
            resumedAt = f.Scene.Time.FrameCount;
        });
        f.Host.Advance(0.1);
        Assert.Equal(-1, resumedAt);
        // Set between frames, so the next step is the first one that can see the condition hold.
        flag = true;
        f.Host.Step();
        // The frame count has not moved since that step, so equality means the body resumed in
        // that very frame, not one later.
        Assert.Equal(f.Scene.Time.FrameCount, resumedAt);
    }

    [Fact]
    public void Exception_in_a_routine_is_reported_not_thrown()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o");
        var r = f.Scene.Routines.Start(owner, async () =>
        {
            await Wait.NextFrame(owner);
            throw new InvalidOperationException("routine failed");
        });
        // The step must return normally although the body throws in it; the exception goes to the
        // fixture's error list instead.
        f.Host.Step();
        Assert.False(r.IsRunning);
        // Single also proves that the failure is reported once and not again by another path.
        var (error, source) = Assert.Single(f.Errors);
        Assert.Equal("routine failed", error.Message);
        Assert.Contains("routine", source);
    }

    [Fact]
    public void Delay_completes_on_the_engine_clock_and_can_be_cancelled()
    {
        using var f = new SceneFixture();
        // Delay counts in milliseconds: 100 is 0.1 s, so it is still open at 0.09 s and done at
        // 0.11 s.
        var d = f.Scene.Delay(100);
        using var cts = new CancellationTokenSource();
        var cancelled = f.Scene.Delay(100, cts.Token);
        f.Host.Advance(0.09);
        Assert.False(d.IsCompleted);
        cts.Cancel();
        // Cancelling takes effect at once, with no frame needed.
        Assert.True(cancelled.IsCanceled);
        f.Host.Advance(0.02);
        Assert.True(d.IsCompletedSuccessfully);
        // A delay of zero is complete when it is returned, and a token that is already cancelled
        // gives a cancelled task without waiting.
        Assert.True(f.Scene.Delay(0).IsCompletedSuccessfully);
        Assert.True(f.Scene.Delay(10, cts.Token).IsCanceled);
    }

    [Fact]
    public void Delay_uses_unscaled_time()
    {
        using var f = new SceneFixture();
        // With scene time standing still, only the unscaled clock can complete the delay.
        f.Scene.Time.TimeScale = 0;
        var d = f.Scene.Delay(100);
        f.Host.Advance(0.11);
        Assert.True(d.IsCompleted);
    }

    [Fact]
    public void Await_of_a_task_finished_on_a_worker_thread_resumes_on_the_main_thread_during_a_frame()
    {
        using var f = new SceneFixture();
        var owner = f.Root("o");
        var tcs = new TaskCompletionSource<int>();
        // Null means not resumed; otherwise this holds the id of the thread that ran the rest of
        // the body.
        int? resumedThread = null;
        var resumedInFrame = false;
        f.Scene.Routines.Start(owner, async () =>
        {
            var v = await tcs.Task;
            resumedThread = Environment.CurrentManagedThreadId;
            // Resuming on the right thread is not enough: it must happen inside a frame with this
            // scene current, so that code after the await can use the scene's static state.
            resumedInFrame = f.Scene.InFrame && Scene.Current == f.Scene;
            Assert.Equal(5, v);
        });
        var worker = new Thread(() => tcs.SetResult(5));
        worker.Start();
        // Once Join returns, the result has surely been set. A null thread id right after it shows
        // that the worker did not run the continuation itself and that it waits for a frame.
        worker.Join();
        Assert.Null(resumedThread);
        f.Host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, resumedThread);
        Assert.True(resumedInFrame);
    }

    [Fact]
    public void Async_code_started_in_update_comes_back_to_the_main_thread_after_Task_Run()
    {
        using var f = new SceneFixture();
        var probe = f.Root("o").AddComponent<Probe>();
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        var started = false;
        probe.OnUpdate = p =>
        {
            // Update runs in each frame, so the flag keeps the work from being started again by
            // the frames stepped in the loop below.
            if (started)
            {
                return;
            }

            started = true;
            // The hook is not async, so the task is discarded and the test follows its progress
            // through the list.
            _ = Work();
        };
        async Task Work()
        {
            // The lambda reports the pool thread it ran on, while the line after next records the
            // thread that resumed the method.
            var workerThread = await Task.Run(() => Environment.CurrentManagedThreadId);
            threads.Add(workerThread);
            threads.Add(Environment.CurrentManagedThreadId);
        }
        f.Host.Step();
        // The worker runs on the thread pool in real time, so wait in real time (stepping frames meanwhile):
        // a busy machine may need far longer than any number of fast headless frames.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (threads.Count < 2 && DateTime.UtcNow < deadline)
        {
            // Frames must keep coming, because the continuation is run by a step and not by the
            // pool thread.
            f.Host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(2, threads.Count);
        Assert.NotEqual(mainThread, threads[0]);
        Assert.Equal(mainThread, threads[1]);
    }

    [Fact]
    public void Main_thread_queue_runs_actions_from_other_threads_in_order_and_survives_a_failure()
    {
        using var f = new SceneFixture();
        var seen = new List<(int Value, int Thread)>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // The closure needs its own copy: the loop variable i is shared by all passes, so
                // a queued action would otherwise read its later value. Multiplying by 100 leaves
                // room for the 50 values per thread, so Value / 100 gives back the thread: 207
                // comes from thread 2.
                var v = t * 100 + i;
                f.Scene.MainThread.Enqueue(() => seen.Add((v, Environment.CurrentManagedThreadId)));
                if (t == 0 && i == 10)
                {
                    // Fails once in the middle of thread 0's work, so actions queued after it must
                    // still run.
                    f.Scene.MainThread.Enqueue(() => throw new InvalidOperationException("bad action"));
                }
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // All producers have ended, yet nothing has run: queued actions wait for the next step.
        Assert.Empty(seen);
        f.Host.Step();
        // One step runs everything: 4 × 50 values, besides the failing action.
        Assert.Equal(200, seen.Count);
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
        for (var t = 0; t < 4; t++)
        {
            // Order is only promised within one producer, since the threads may interleave freely.
            // So each thread's values are picked out and compared with their sorted copy.
            var mine = seen.Where(s => s.Value / 100 == t).Select(s => s.Value).ToList();
            Assert.Equal(mine.OrderBy(x => x), mine);
        }
        Assert.Single(f.Errors);
    }

    [Fact]
    public void Action_enqueued_while_draining_runs_in_the_next_frame()
    {
        using var f = new SceneFixture();
        var frames = new List<int>();
        f.Scene.MainThread.Enqueue(() =>
        {
            frames.Add(f.Scene.Time.FrameCount);
            // Added while the queue is being drained. It must wait for frame 2, or an action that
            // enqueues itself again would keep its frame from ending.
            f.Scene.MainThread.Enqueue(() => frames.Add(f.Scene.Time.FrameCount));
        });
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(new[] { 1, 2 }, frames);
    }

    [Fact]
    public void A_held_queue_keeps_the_work_not_run_in_order_ahead_of_later_work()
    {
        var errors = new List<string>();
        // The callback receives the exception and the name given as the second argument, which
        // makes the message "own queue: bad".
        var queue = new MainThreadQueue((e, source) => errors.Add(source + ": " + e.Message), "own queue");
        var ran = new List<string>();
        var hold = false;
        queue.Enqueue(() => ran.Add("a"));
        // Raises the hold from inside an action, so the queue must ask the predicate again before
        // each further action.
        queue.Enqueue(() => { ran.Add("b"); hold = true; });
        queue.Post(s => ran.Add((string)s!), "c");
        queue.Enqueue(() => throw new InvalidOperationException("bad"));

        // Runs a and b, then sees the hold and stops, leaving c and the failing action queued.
        Assert.Equal(2, queue.Drain(() => hold));
        queue.Enqueue(() => ran.Add("d"));
        // With the hold already up, nothing runs. Waiting now are c, the failing action and d, in
        // that order.
        Assert.Equal(0, queue.Drain(() => hold));
        Assert.Equal(["a", "b"], ran);
        Assert.Equal(3, queue.Count);

        hold = false;
        // The return value counts the failing action too, so three are handled although only c and
        // d add to the list.
        Assert.Equal(3, queue.Drain(() => hold));
        Assert.Equal(["a", "b", "c", "d"], ran);
        Assert.Equal(["own queue: bad"], errors);

        queue.Enqueue(() => ran.Add("e"));
        // Clear drops e without running it, so the next drain has nothing to do and the list keeps
        // its four entries.
        queue.Clear();
        Assert.Equal(0, queue.Drain());
        Assert.Equal(4, ran.Count);
    }

    [Fact]
    public void Static_time_reads_the_scene_running_on_this_thread()
    {
        float seenA = 0, seenB = 0;
        using var a = new SceneFixture();
        using var b = new SceneFixture();
        // Both hooks read the same static property, so they get different values only if it looks
        // up the scene of the calling thread.
        a.Root("x").AddComponent<Probe>().OnUpdate = _ => seenA = Time.DeltaTime;
        b.Root("x").AddComponent<Probe>().OnUpdate = _ => seenB = Time.DeltaTime;
        // Each scene is stepped on its own thread with its own step length, so frames may overlap
        // and a value shared between threads could leak from one scene into the other.
        var ta = new Thread(() => { for (var i = 0; i < 200; i++) { a.Host.Step(0.01); } });
        var tb = new Thread(() => { for (var i = 0; i < 200; i++) { b.Host.Step(0.02); } });
        ta.Start();
        tb.Start();
        ta.Join();
        tb.Join();
        Assert.Equal(0.01f, seenA, 5);
        Assert.Equal(0.02f, seenB, 5);
        // This thread stepped no scene, so there is no current one, and reading the static time
        // throws instead of returning zero.
        Assert.Null(Scene.Current);
        Assert.Throws<InvalidOperationException>(() => Time.DeltaTime);
    }

    [Fact]
    public void Frame_counter_and_clock_advance_with_each_step_and_large_steps_are_capped_for_scaled_time()
    {
        using var f = new SceneFixture();
        f.Host.Step(0.1);
        f.Host.Step(2.0);
        var t = f.Scene.Time;
        Assert.Equal(2, t.FrameCount);
        Assert.Equal(2.1, t.UnscaledTimeSinceStartAsDouble, 5);
        // The 2 s step counts as only 1/3 s of scene time, giving 0.1 + 0.3333 = 0.4333, while the
        // unscaled clock takes it in full and reaches 2.1.
        Assert.Equal(0.1 + 1.0 / 3.0, t.TimeSinceStartAsDouble, 5);
        Assert.Equal(2.0f, t.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Delayed_destroy_happens_after_the_scene_time()
    {
        using var f = new SceneFixture();
        var o = f.Root("o");
        EngineObject.Destroy(o, 0.5f);
        // 0.4 s is short of the 0.5 s delay, so the object must still be alive; the next 0.2 s
        // bring the total to 0.6 s and past it.
        f.Host.Advance(0.4);
        Assert.True(o.IsAlive);
        f.Host.Advance(0.2);
        Assert.False(o.IsAlive);
    }
}
