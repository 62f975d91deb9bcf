/*
 * Drives tweens, sequences and easing functions with a hand-stepped clock and compares the results
 * with values worked out beforehand. A typical test opens a SceneFixture, starts a tween through
 * f.Scene.Tweens or the static Tween.To, moves time with f.Host.Advance or Step, and then checks
 * the captured value and the log its callbacks filled. Tween0To10 supplies the usual linear tween
 * on a Box, so the expected value is ten times the fraction played. Time adds up across the
 * Advance calls of a test, so changing one of them shifts the expectations after it.
 */
using System.Numerics;
using Kolvane.Engine.Tweening;

namespace Kolvane.Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// A reference type, so the getter and setter lambdas of a tween and the assertions of the test
    /// share one value.
    /// </summary>
    private sealed class Box
    {
        public float Value;
        public List<string> Log = new();
    }

    /// <summary>
    /// The target is 10, but the start is whatever the box holds when the tween begins to play, so
    /// the range is 0 to 10 only for a fresh box. Linear easing is the default here because it
    /// keeps the expected numbers simple: a quarter of the duration gives 2.5.
    /// </summary>
    private static Tweener<float> Tween0To10(SceneFixture f, Box box, float duration = 1f, Ease ease = Ease.Linear) =>
        f.Scene.Tweens.To(() => box.Value, v => box.Value = v, 10f, duration).SetEase(ease);

    /// <summary>
    /// Expected values are 10 times the eased fraction. At half time InQuad gives 0.5² = 0.25, so
    /// 2.5; InCubic gives 0.5³ = 0.125, so 1.25; OutExpo gives 1 − 2⁻⁵ = 0.96875, so 9.6875. The
    /// row with 2.0 seconds runs past the one-second duration and must stay at 10.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25, 2.5)]
    [InlineData(Ease.Linear, 0.5, 5.0)]
    [InlineData(Ease.Linear, 1.0, 10.0)]
    [InlineData(Ease.Linear, 2.0, 10.0)]
    [InlineData(Ease.InQuad, 0.5, 2.5)]
    [InlineData(Ease.OutQuad, 0.5, 7.5)]
    [InlineData(Ease.InCubic, 0.5, 1.25)]
    [InlineData(Ease.InOutCubic, 0.5, 5.0)]
    [InlineData(Ease.OutExpo, 0.5, 9.6875)]
    public void Value_follows_the_ease_on_the_stepped_clock(Ease ease, double seconds, double expected)
    {
        using var f = new SceneFixture();
        var box = new Box();
        Tween0To10(f, box, 1f, ease);
        f.Host.Advance(seconds);
        Assert.Equal(expected, box.Value, 3);
    }

    /// <summary>
    /// Reads the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
        {
            d.Add(e);
        }

        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_and_stays_near_the_range(Ease ease)
    {
        // The end points are compared without a tolerance, since a finished tween has to land
        // exactly on its target.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        for (var i = 1; i < 100; i++)
        {
            // The range is wider than 0 to 1 because back and elastic eases overshoot; it still
            // catches a formula that runs away.
            var v = Easing.Evaluate(ease, i / 100f);
            Assert.InRange(v, -0.5f, 1.5f);
        }
        // Close to the ends the value is close to the end points (no jump at the boundary).
        Assert.InRange(Easing.Evaluate(ease, 0.999f), 0.95f, 1.05f);
    }

    [Theory]
    [InlineData(Ease.OutBack, true)]
    [InlineData(Ease.OutElastic, true)]
    [InlineData(Ease.OutQuad, false)]
    [InlineData(Ease.OutBounce, false)]
    public void Overshooting_eases_pass_1_before_the_end(Ease ease, bool overshoots)
    {
        // Samples 0.01 to 0.99 and leaves out the end points, where the result is 1 for any ease.
        // The limit of 1.001 keeps rounding from counting as an overshoot.
        var max = Enumerable.Range(1, 99).Max(i => Easing.Evaluate(ease, i / 100f));
        Assert.Equal(overshoots, max > 1.001f);
    }

    [Fact]
    public void Delay_holds_the_value_and_the_start_value_is_read_after_it()
    {
        using var f = new SceneFixture();
        var box = new Box();
        // The delay lasts until 0.5 s and the tween until 1.5 s. At 0.25 s nothing may have been
        // written, or the check for 0 fails.
        Tween0To10(f, box).SetDelay(0.5f);
        f.Host.Advance(0.25);
        Assert.Equal(0f, box.Value);
        box.Value = 6f; // changed during the delay: the tween starts from here
        // The clock is now at 1.0 s, which is half of the tween: from 6 towards 10 that is 8. Had
        // the start been read at creation, the value would be 5.
        f.Host.Advance(0.75);
        Assert.Equal(6f + (10f - 6f) * 0.5f, box.Value, 3);
        f.Host.Advance(0.6);
        Assert.Equal(10f, box.Value);
    }

    /// <summary>
    /// At 1.25 s the second loop is a quarter done: Restart climbs again to 2.5, Yoyo comes down
    /// from 10 to 7.5. At 3.5 s both loops are over, and Yoyo rests at 0 because its second loop
    /// ran backwards.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25, 2.5)]
    [InlineData(LoopType.Yoyo, 1.25, 7.5)]
    [InlineData(LoopType.Restart, 3.5, 10.0)]
    [InlineData(LoopType.Yoyo, 3.5, 0.0)]
    public void Two_loops_restart_or_go_back(LoopType type, double seconds, double expected)
    {
        using var f = new SceneFixture();
        var box = new Box();
        var steps = 0;
        var t = Tween0To10(f, box).SetLoops(2, type).OnStepComplete(() => steps++);
        f.Host.Advance(seconds);
        Assert.Equal(expected, box.Value, 3);
        // The step callback fires at the end of a loop, the last one included: once by 1.25 s,
        // twice by 3.5 s.
        Assert.Equal(seconds > 2 ? 2 : 1, steps);
        Assert.Equal(seconds < 2, t.IsActive);
    }

    [Fact]
    public void Endless_loops_keep_playing_until_killed()
    {
        using var f = new SceneFixture();
        var box = new Box();
        var t = Tween0To10(f, box).SetLoops(-1, LoopType.Yoyo);
        // Ten whole loops are over and the eleventh has played a quarter. Yoyo runs odd-numbered
        // loops forwards, so the eleventh is rising and stands at 2.5, not 7.5.
        f.Host.Advance(10.25);
        Assert.True(t.IsPlaying);
        Assert.Equal(2.5f, box.Value, 3);
        Assert.Equal(10, t.CompletedLoops);
        t.Kill();
        f.Host.Advance(0.5);
        Assert.Equal(2.5f, box.Value, 3);
    }

    [Fact]
    public void Time_scale_slows_scaled_tweens_but_not_unscaled_ones()
    {
        using var f = new SceneFixture();
        var scaled = new Box();
        var unscaled = new Box();
        Tween0To10(f, scaled);
        Tween0To10(f, unscaled).SetUnscaled();
        // Set after both tweens exist, so the scale has to be applied while they play and not
        // fixed at creation. One second of host time is then 0.5 s for the scaled tween and a full
        // second for the other.
        f.Scene.Time.TimeScale = 0.5f;
        f.Host.Advance(1.0);
        Assert.Equal(5f, scaled.Value, 3);
        Assert.Equal(10f, unscaled.Value, 3);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_component()
    {
        using var f = new SceneFixture();
        var v3 = Vector3.Zero;
        var v2 = new Vector2(10, 10);
        // Starts with zero alpha as well as black, so the alpha channel has a distance to travel
        // and its check at 0.5 means something.
        var c = Color.Black.WithAlpha(0);
        f.Scene.Tweens.To(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        f.Scene.Tweens.To(() => v2, v => v2 = v, Vector2.Zero, 1f).SetEase(Ease.Linear);
        f.Scene.Tweens.To(() => c, v => c = v, Color.White, 1f).SetEase(Ease.Linear);
        f.Host.Advance(0.5);
        Assert.Equal(new Vector3(1, 2, 3), v3, new Vector3Comparer());
        Assert.Equal(5f, v2.X, 3);
        Assert.Equal(5f, v2.Y, 3);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(0.5f, c.A, 3);
    }

    /// <summary>
    /// Compares by distance, since interpolated components may differ from the expected ones by
    /// rounding. Such a comparison has no useful hash; a constant keeps the rule that equal values
    /// have equal hash codes.
    /// </summary>
    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Tween_created_inside_a_frame_starts_moving_in_the_next_frame()
    {
        using var f = new SceneFixture();
        var box = new Box();
        var holder = f.Root("h").AddComponent<Probe>();
        // Creates the tween from inside an update, where the static Tween.To finds the running
        // scene. The frame check makes it happen once; otherwise each update would start another
        // tween on the same box.
        holder.OnUpdate = p =>
        {
            if (p.Scene.Time.FrameCount == 1)
            {
                Tween.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear);
            }
        };
        // This step creates the tween. If its 0.25 s were also credited to the new tween, the box
        // would already hold 2.5; that value is due after the following step.
        f.Host.Step(0.25);
        Assert.Equal(0f, box.Value);
        f.Host.Step(0.25);
        Assert.Equal(2.5f, box.Value, 3);
    }

    [Fact]
    public void Sequence_runs_appended_tweens_intervals_callbacks_and_joins_in_timeline_order()
    {
        using var f = new SceneFixture();
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var log = new List<string>();
        var tw = f.Scene.Tweens;
        // Append places an item at the current end of the timeline, while Join starts it together
        // with the tween appended before it. So b and c both begin at 1.5, and the "end" callback
        // waits for b at 2.5 although c is done at 2. The first two callbacks log live values,
        // which shows what had been written when they ran.
        tw.NewSequence()
            .AppendCallback(() => log.Add($"start a={a.Value}"))
            .Append(Tween0To10(f, a))                 // 0..1
            .AppendInterval(0.5f)                     // 1..1.5
            .AppendCallback(() => log.Add($"mid a={a.Value} b={b.Value}"))
            .Append(Tween0To10(f, b))                 // 1.5..2.5
            .Join(Tween0To10(f, c, 0.5f))             // 1.5..2
            .AppendCallback(() => log.Add("end"))
            .OnComplete(() => log.Add("complete"));

        f.Host.Advance(0.5);
        Assert.Equal(5f, a.Value, 3);
        Assert.Equal(new[] { "start a=0" }, log);
        // This single advance crosses the end of a, the interval and the "mid" callback. The
        // callback must still see a=10 and b=0, so items take effect in timeline order and not all
        // at the final time. At 1.75, b has played 0.25 of 1 s and c 0.25 of 0.5 s, hence 2.5 and
        // 5.
        f.Host.Advance(1.25); // t = 1.75
        Assert.Equal(10f, a.Value);
        Assert.Equal(2.5f, b.Value, 3);
        Assert.Equal(5f, c.Value, 3);
        Assert.Equal(new[] { "start a=0", "mid a=10 b=0" }, log);
        // The clock reaches 2.75, past the end at 2.5.
        f.Host.Advance(1.0);
        Assert.Equal(10f, b.Value);
        Assert.Equal(10f, c.Value);
        Assert.Equal(new[] { "start a=0", "mid a=10 b=0", "end", "complete" }, log);
        // Zero shows that neither the sequence nor the tweens handed to it are left behind as
        // active.
        Assert.Equal(0, tw.ActiveCount);
    }

    [Fact]
    public void Kill_with_complete_runs_the_remaining_callbacks_in_order_then_complete_then_kill()
    {
        using var f = new SceneFixture();
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        // The callbacks sit before, between and after the tweens, so the log reveals the order in
        // which the rest of the timeline is played. At 0.5 s only cb0 has run.
        var seq = f.Scene.Tweens.NewSequence()
            .AppendCallback(() => log.Add("cb0"))
            .Append(Tween0To10(f, a).OnComplete(() => log.Add("a done")))
            .AppendCallback(() => log.Add("cb1"))
            .AppendInterval(1f)
            .Append(Tween0To10(f, b).OnComplete(() => log.Add("b done")))
            .AppendCallback(() => log.Add("cb2"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        f.Host.Advance(0.5);
        // Taken while the sequence is still active, so it shows that killing with completion
        // finishes a task somebody already holds, without another frame.
        var done = seq.ToTask();
        seq.Kill(complete: true);
        Assert.Equal(new[] { "cb0", "a done", "cb1", "b done", "cb2", "complete", "kill" }, log);
        Assert.Equal(10f, a.Value);
        Assert.Equal(10f, b.Value);
        Assert.True(done.IsCompletedSuccessfully);
        // A second kill on a finished sequence has to do nothing: the log stays at its seven
        // entries and neither "complete" nor "kill" is repeated.
        seq.Kill(complete: true);
        Assert.Equal(7, log.Count);
    }

    [Fact]
    public void Kill_without_complete_leaves_values_and_runs_only_on_kill()
    {
        using var f = new SceneFixture();
        var a = new Box();
        var log = new List<string>();
        var seq = f.Scene.Tweens.NewSequence()
            .Append(Tween0To10(f, a))
            .AppendCallback(() => log.Add("cb"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        f.Host.Advance(0.5);
        seq.Kill();
        // Time goes on after the kill, long enough to have finished the tween; a value still at 5
        // proves that the sequence no longer writes.
        f.Host.Advance(1);
        Assert.Equal(5f, a.Value, 3);
        Assert.Equal(new[] { "kill" }, log);
        Assert.False(seq.IsActive);
        // A task requested after the kill must be finished already, or awaiting a dead sequence
        // would hang. IsCompleted is also true for a cancelled task, so this does not demand
        // success.
        Assert.True(seq.ToTask().IsCompleted);
    }

    [Fact]
    public void Single_tween_complete_jumps_to_the_end_value()
    {
        using var f = new SceneFixture();
        var box = new Box();
        var log = new List<string>();
        // Three yoyo loops run forwards, back and forwards, so the jump must land on 10. With an
        // even count the end would be the start value, as the two-loop test shows.
        var t = Tween0To10(f, box).SetLoops(3, LoopType.Yoyo).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        f.Host.Advance(0.2);
        t.Complete();
        Assert.Equal(10f, box.Value); // three yoyo loops end at the end value
        Assert.Equal(new[] { "complete", "kill" }, log);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Destroying_the_owner_kills_its_tweens_without_completing()
    {
        using var f = new SceneFixture();
        var box = new Box();
        var other = new Box();
        var owner = f.Root("owner");
        var log = new List<string>();
        // Passing the owner ties the tween to that object's life. The one started below has no
        // owner and serves as the control: it must run on to 10.
        var t = Tween.To(owner, () => box.Value, v => box.Value = v, 10f, 1f)
            .SetEase(Ease.Linear).OnComplete(() => log.Add("complete")).OnKill(() => log.Add("kill"));
        Tween0To10(f, other);
        f.Host.Advance(0.5);
        EngineObject.Destroy(owner);
        f.Host.Advance(1);
        Assert.False(t.IsActive);
        Assert.Equal(new[] { "kill" }, log);
        // The tween moves 10 units a second, so the upper limit of 5.2 leaves room for 0.02 s of
        // further movement around the destruction, but not for playing on through the following
        // second.
        Assert.InRange(box.Value, 5f, 5.2f);
        Assert.Equal(10f, other.Value);
    }

    [Fact]
    public void KillAll_by_owner_reaches_tweens_owned_by_its_components()
    {
        using var f = new SceneFixture();
        var o = f.Root("o");
        var comp = o.AddComponent<Probe>();
        var box = new Box();
        // One tween belongs to the component and one to the object itself. KillAll(o) must count
        // both, which gives 2, and spare the unowned c, which the call without an owner then finds
        // as the last one.
        var a = Tween.To(comp, () => box.Value, v => box.Value = v, 1f, 1f);
        var b = Tween.To(o, () => box.Value, v => box.Value = v, 1f, 1f);
        var c = Tween0To10(f, new Box());
        Assert.True(f.Scene.Tweens.IsTweening(o));
        Assert.Equal(2, f.Scene.Tweens.KillAll(o));
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.True(c.IsActive);
        Assert.Equal(1, f.Scene.Tweens.KillAll());
    }

    [Fact]
    public void Pause_holds_and_play_resumes()
    {
        using var f = new SceneFixture();
        var box = new Box();
        var t = Tween0To10(f, box);
        f.Host.Advance(0.25);
        t.Pause();
        Assert.False(t.IsPlaying);
        // A second spent paused must not count: the tween resumes at 0.25 s and reaches 5 after
        // another 0.25 s, instead of jumping to the end.
        f.Host.Advance(1);
        Assert.Equal(2.5f, box.Value, 3);
        t.Play();
        f.Host.Advance(0.25);
        Assert.Equal(5f, box.Value, 3);
    }

    [Fact]
    public async Task Awaiting_a_tween_resumes_after_it_completes()
    {
        using var f = new SceneFixture();
        var box = new Box();
        var t = Tween0To10(f, box);
        var task = t.ToTask();
        Assert.False(task.IsCompleted);
        f.Host.Advance(1.1);
        // The tween runs on host time, which the line above has already advanced past its end. The
        // timeout is real time and turns a task that never completes into a failed test rather
        // than a hanging one.
        await task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_other_tweens_go_on()
    {
        using var f = new SceneFixture();
        var a = new Box();
        var b = new Box();
        // Two ways to fail: a callback that throws once at the end, and a setter that throws on
        // any write. Exactly two errors in 1.1 s mean that the tween with the bad setter is
        // dropped after its first failure instead of reporting again each frame.
        Tween0To10(f, a, 0.5f).OnComplete(() => throw new InvalidOperationException("boom"));
        f.Scene.Tweens.To(() => b.Value, v => throw new InvalidOperationException("setter"), 1f, 1f);
        var c = new Box();
        Tween0To10(f, c);
        f.Host.Advance(1.1);
        Assert.Equal(10f, a.Value);
        Assert.Equal(10f, c.Value);
        Assert.Equal(2, f.Errors.Count);
        Assert.Equal(0, f.Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void From_applies_the_start_value_at_once()
    {
        using var f = new SceneFixture();
        var box = new Box { Value = 3 };
        // From replaces the start value and writes it without waiting for a step, so the box shows
        // 20 before time moves. Half of the way from 20 to 10 is then 15.
        Tween0To10(f, box).From(20f);
        Assert.Equal(20f, box.Value);
        f.Host.Advance(0.5);
        Assert.Equal(15f, box.Value, 3);
    }

    [Fact]
    public void Sequence_loops_rerun_callbacks_each_loop()
    {
        using var f = new SceneFixture();
        var a = new Box();
        var calls = 0;
        var seq = f.Scene.Tweens.NewSequence()
            .Append(Tween0To10(f, a))
            .AppendCallback(() => calls++)
            .SetLoops(3);
        // One loop lasts 1 s, so this is the middle of the second. The box held 10 when the loop
        // began; reading the start again would leave nothing to tween, and the value would stay at
        // 10 instead of 5.
        f.Host.Advance(1.5);
        Assert.Equal(1, calls);
        Assert.Equal(5f, a.Value, 3); // second loop restarted from the captured start
        f.Host.Advance(2);
        Assert.Equal(3, calls);
        Assert.False(seq.IsActive);
    }

    /// <summary>
    /// The callback sits at 0.9 s. It is passed forwards at 0.9 and backwards at 1.1, yet the count
    /// stays at 1 for the three later times. The value mirrors around 1 s: 1.75 s equals 0.25 s, so
    /// 2.5.
    /// </summary>
    [Theory]
    [InlineData(0.5, 5.0, 0)]
    [InlineData(1.5, 5.0, 1)]
    [InlineData(1.75, 2.5, 1)]
    [InlineData(2.5, 0.0, 1)]
    public void Yoyo_sequence_plays_back_without_refiring_callbacks(double at, double expected, int callbacks)
    {
        using var f = new SceneFixture();
        var a = new Box();
        var calls = 0;
        f.Scene.Tweens.NewSequence()
            .Append(Tween0To10(f, a))
            .InsertCallback(0.9f, () => calls++)
            .SetLoops(2, LoopType.Yoyo);
        f.Host.Advance(at);
        Assert.Equal(expected, a.Value, 3);
        Assert.Equal(callbacks, calls);
    }

    [Fact]
    public void Delayed_tween_inside_a_sequence_takes_its_delay_on_the_timeline()
    {
        using var f = new SceneFixture();
        var a = new Box();
        var b = new Box();
        // The delay is part of the timeline: a waits until 0.5 and plays until 1.5, then b plays
        // until 2.5. The inserted tween covers 0 to 0.1 and adds nothing to the duration.
        var seq = f.Scene.Tweens.NewSequence()
            .Append(Tween0To10(f, a).SetDelay(0.5f))
            .Append(Tween0To10(f, b))
            .Insert(0f, f.Scene.Tweens.To(() => 0f, _ => { }, 1f, 0.1f));
        Assert.Equal(2.5f, seq.Duration, 4);
        f.Host.Advance(1.0);
        Assert.Equal(5f, a.Value, 3);
        Assert.Equal(0f, b.Value);
        f.Host.Advance(1.0);
        Assert.Equal(5f, b.Value, 3);
        // Once a sequence has started playing, its timeline is closed and appending throws.
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1));
    }

    [Fact]
    public void Static_shortcut_without_a_running_scene_explains_itself()
    {
        // No fixture is opened here, so there is no scene for the static call to use. It must
        // throw with a message that mentions the scene, rather than fail on a null reference.
        var box = new Box();
        var e = Assert.Throws<InvalidOperationException>(() => Tween.To(() => box.Value, v => box.Value = v, 1f, 1f));
        Assert.Contains("scene", e.Message);
    }
}
