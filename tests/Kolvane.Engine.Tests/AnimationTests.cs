/*
 * Pins how clips, the Animator state machine and the ClipPlayer behave, by reading the values that
 * clip setters write into captured locals. Clip tests call Sample directly. The others build a
 * SceneFixture, add a component and move time by hand with Host.Step or Host.Advance, so playback
 * stands still between those calls. BuildScreenAnimator supplies the open/close state machine that
 * three of the tests drive.
 */
using System.Numerics;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;

namespace Kolvane.Engine.Tests;

public class AnimationTests
{
    /// <summary>
    /// Returns a bool so that the lambda given to Assert.Throws does not return a Task: xUnit
    /// treats task-returning lambdas as asynchronous, while the exception expected here comes from
    /// the Play call itself.
    /// </summary>
    private static bool PlayMissing(ClipPlayer player)
    {
        _ = player.Play("Missing");
        return true;
    }

    /// <summary>
    /// Asserts completion before reading the result, because GetResult on a pending task would
    /// block the very thread that has to step the scene. A faulted or cancelled task fails the
    /// assertion too.
    /// </summary>
    private static bool Completed(Task<bool> task)
    {
        Assert.True(task.IsCompletedSuccessfully, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Times outside the keys clamp to the first or last value, as -1 and 5 show. Between keys the
    /// float is linear: 0.75 is halfway from 10 to 2, so 6. The flag holds its last key's value and
    /// already switches at exactly 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1.0, 0.0, false)]
    [InlineData(0.0, 0.0, false)]
    [InlineData(0.25, 5.0, false)]
    [InlineData(0.5, 10.0, true)]
    [InlineData(0.75, 6.0, true)]
    [InlineData(1.0, 2.0, true)]
    [InlineData(5.0, 2.0, true)]
    public void Clip_samples_interpolate_floats_and_step_flags(double at, double value, bool active)
    {
        // Starts at a value that no case expects, so a Sample that wrote nothing would fail.
        float f = -1;
        bool a = false;
        var clip = new AnimationClip("c")
            .KeyFloat(v => f = v, (0f, 0f), (0.5f, 10f), (1f, 2f))
            .KeyActive(v => a = v, (0f, false), (0.5f, true));
        clip.Sample((float)at);
        Assert.Equal(value, f, 3);
        Assert.Equal(active, a);
        // The longest track sets the length: the float track ends at 1, the flag track at 0.5.
        Assert.Equal(1f, clip.Length);
    }

    [Fact]
    public void Keyed_segments_follow_their_ease_and_colours_and_vectors_blend()
    {
        float f = 0;
        var c = Color.Black;
        var v = Vector2.Zero;
        var clip = new AnimationClip("c")
            .KeyFloat(x => f = x, new Keyframe<float>(0, 0, Ease.InQuad), new Keyframe<float>(1, 10))
            .KeyColor(x => c = x, (0f, Color.Black), (1f, Color.White))
            .KeyVector2(x => v = x, (0f, Vector2.Zero), (1f, new Vector2(2, 4)));
        // The key that opens a segment supplies its ease: 0.5 squared is 0.25, which gives 2.5 of
        // 10 where a linear segment would give 5. The colour and the vector have no ease set and
        // land halfway.
        clip.Sample(0.5f);
        Assert.Equal(2.5f, f, 3);
        Assert.Equal(0.5f, c.G, 3);
        Assert.Equal(new Vector2(1, 2), v);
    }

    /// <summary>
    /// Alpha is written by the Open and Close clips; Ended collects the state names from ClipEnded
    /// in the order they arrive.
    /// </summary>
    private sealed class Screen
    {
        public float Alpha;
        public readonly List<string> Ended = new();
    }

    /// <summary>
    /// Builds Idle, Open, Shown, Close and Off. Idle is added first and is where the animator
    /// starts. The two triggers work from any state, while Open to Shown and Close to Off follow by
    /// themselves when the clip has played.
    /// </summary>
    private static (Animator Animator, Screen Screen) BuildScreenAnimator(SceneFixture f)
    {
        var screen = new Screen();
        var animator = f.Root("screen").AddComponent<Animator>(a =>
        {
            a.AddState("Idle", null);
            a.AddState("Open", new AnimationClip("Open", 0.5f).KeyFloat(x => screen.Alpha = x, (0f, 0f), (0.5f, 1f)));
            a.AddState("Shown", new AnimationClip("Shown", 1f, loop: true));
            a.AddState("Close", new AnimationClip("Close", 0.5f).KeyFloat(x => screen.Alpha = x, (0f, 1f), (0.5f, 0f)));
            a.AddState("Off", null);
            a.AddAnyStateTransition("Open").WhenTrigger("Open");
            // Exit time counts in clip lengths, not seconds: 1 means the end of the clip, so the
            // 0.5 s Open state is left after 0.5 s.
            a.AddTransition("Open", "Shown").WithExitTime(1f);
            a.AddAnyStateTransition("Close").WhenTrigger("Close");
            a.AddTransition("Close", "Off").WithExitTime();
            a.ClipEnded += screen.Ended.Add;
        });
        return (animator, screen);
    }

    [Fact]
    public void Triggers_drive_open_and_close_and_clip_end_is_reported_once_per_entry()
    {
        using var f = new SceneFixture();
        var (animator, screen) = BuildScreenAnimator(f);
        f.Host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);

        animator.SetTrigger("Open");
        f.Host.Step();
        Assert.True(animator.IsInState("Open"));
        // Taking the transition uses the trigger up; if it stayed set, it could fire again later.
        Assert.False(animator.IsTriggerSet("Open"));
        f.Host.Advance(0.25);
        Assert.Equal(0.5f, animator.NormalizedTime, 2);
        Assert.Equal(0.5f, screen.Alpha, 2);
        // 0.25 s and 0.3 s together pass the end of the 0.5 s clip. Alpha is then exactly 1
        // because the last pose is applied before the state is left, and the Shown clip has no
        // track that changes it.
        f.Host.Advance(0.3);
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.Equal(1f, screen.Alpha);
        // A state without a clip counts as a clip of length 0: "Idle" ended at once.
        Assert.Equal(new[] { "Idle", "Open" }, screen.Ended);

        f.Host.Advance(2.5);
        Assert.Equal("Shown", animator.CurrentStateName);
        Assert.True(animator.NormalizedTime > 2f); // looping state: one per loop
        // A looping clip does not report an end, so the count stays at two although Shown has gone
        // round more than twice.
        Assert.Equal(2, screen.Ended.Count);

        var off = animator.WaitForState("Off");
        animator.SetTrigger("Close");
        f.Host.Advance(0.3);
        Assert.Equal("Close", animator.CurrentStateName);
        Assert.False(off.IsCompleted);
        f.Host.Advance(0.3);
        Assert.Equal("Off", animator.CurrentStateName);
        Assert.Equal(0f, screen.Alpha);
        Assert.True(Completed(off));
        // Off has no clip either, so it is reported as ended right after Close. Shown is missing
        // because it loops.
        Assert.Equal(new[] { "Idle", "Open", "Close", "Off" }, screen.Ended);
    }

    [Fact]
    public void Any_state_transition_does_not_restart_its_own_state_and_a_reset_trigger_is_not_taken()
    {
        using var f = new SceneFixture();
        var (animator, screen) = BuildScreenAnimator(f);
        // Play enters the state directly, without a trigger.
        animator.Play("Open");
        f.Host.Advance(0.25);
        animator.SetTrigger("Open");
        f.Host.Step();
        // One frame past 0.25 s is just over half of the 0.5 s clip; a restart would have put the
        // time back near 0.
        Assert.True(animator.NormalizedTime > 0.5f); // not restarted
        // Triggers are looked at when a frame runs, so one that is set and reset between frames
        // leaves no trace.
        animator.SetTrigger("Close");
        animator.ResetTrigger("Close");
        f.Host.Advance(0.1);
        Assert.NotEqual("Close", animator.CurrentStateName);
    }

    /// <summary>
    /// All conditions of one transition must hold. The two transitions out of A ask for opposite
    /// values of "far", so at most one matches, and without "go" the animator stays in A.
    /// </summary>
    [Theory]
    [InlineData(false, false, "A")]
    [InlineData(true, false, "B")]
    [InlineData(true, true, "C")]
    public void Bools_select_among_transitions_in_order(bool go, bool far, string expected)
    {
        using var f = new SceneFixture();
        var animator = f.Root("o").AddComponent<Animator>(a =>
        {
            a.AddState("A", null);
            a.AddState("B", null);
            a.AddState("C", null);
            a.AddTransition("A", "C").WhenBool("go").WhenBool("far");
            a.AddTransition("A", "B").WhenBool("go").WhenBool("far", false);
        });
        animator.SetBool("go", go);
        animator.SetBool("far", far);
        f.Host.Advance(0.1);
        Assert.Equal(expected, animator.CurrentStateName);
        Assert.Equal(go, animator.GetBool("go"));
    }

    [Fact]
    public void Animator_speed_time_scale_and_unscaled_option()
    {
        using var f = new SceneFixture();
        float scaledAlpha = 0, realAlpha = 0;
        AnimationClip Fade(Action<float> set) => new AnimationClip("Fade", 1f).KeyFloat(set, (0f, 0f), (1f, 1f));
        var scaled = f.Root("s").AddComponent<Animator>(a => a.AddState("Fade", Fade(x => scaledAlpha = x)));
        var real = f.Root("r").AddComponent<Animator>(a =>
        {
            a.AddState("Fade", Fade(x => realAlpha = x));
            a.UseUnscaledTime = true;
            a.Speed = 2f;
        });
        f.Host.Step(); // enter the default states
        f.Scene.Time.TimeScale = 0.5f;
        // Expected values are 1/60 + 12/60, about 0.217, and 2/60 + 48/60, about 0.833. Both stay
        // below 1, so the end of the clip does not cut either of them off.
        f.Host.Advance(0.4);
        // First frame at full speed (1/60 s), then 24 frames at half scale; the real-time one runs at double speed.
        Assert.Equal(1 / 60f + 24 / 60f * 0.5f, scaledAlpha, 3);
        Assert.Equal(2 / 60f + 24 / 60f * 2f, realAlpha, 3);
        Assert.Equal("Fade", real.CurrentStateName);
        // The track runs linearly from 0 to 1 over a 1 s clip, so alpha and normalized time are
        // the same number.
        Assert.Equal(scaled.NormalizedTime, scaledAlpha, 4);
    }

    [Fact]
    public void Clip_events_fire_once_per_pass_in_order()
    {
        using var f = new SceneFixture();
        var log = new List<string>();
        var clip = new AnimationClip("Pulse", 1f, loop: true)
            .AddEvent(0f, () => log.Add("start"))
            .AddEvent(0.5f, () => log.Add("half"));
        var animator = f.Root("o").AddComponent<Animator>(a => a.AddState("Pulse", clip));
        // In 2.25 s the events fall due at 0, 0.5, 1, 1.5 and 2 s; the next would be at 2.5 s. The
        // event at time 0 fires on entry and again at the start of each loop.
        f.Host.Advance(2.25);
        Assert.Equal(new[] { "start", "half", "start", "half", "start" }, log);
        Assert.Equal(2.25f, animator.NormalizedTime, 1);
    }

    [Fact]
    public void WaitForState_completes_false_when_the_animator_is_destroyed()
    {
        using var f = new SceneFixture();
        var (animator, _) = BuildScreenAnimator(f);
        // Off is not reached in this test, so only the destruction can complete the task. It ends
        // with the result false, not as cancelled, and a waiter needs no exception handling.
        var off = animator.WaitForState("Off");
        EngineObject.Destroy(animator.SceneObject);
        f.Host.Step();
        Assert.True(off.IsCompleted);
        Assert.False(Completed(off));
    }

    [Fact]
    public void Clip_player_plays_named_clips_and_reports_how_each_playback_ended()
    {
        using var f = new SceneFixture();
        float scale = 1;
        var player = f.Root("o").AddComponent<ClipPlayer>();
        var pop = new AnimationClip("Pop", 0.5f).KeyFloat(x => scale = x, (0f, 0f), (0.5f, 1f));
        var shrink = new AnimationClip("Shrink", 0.5f).KeyFloat(x => scale = x, (0f, 1f), (0.5f, 0.5f));
        player.AddClip(pop);
        player.AddClip(shrink);
        var ended = new List<string>();
        player.ClipEnded += ended.Add;

        var first = player.Play("Pop");
        Assert.Equal(0f, scale); // first pose applied at once
        f.Host.Advance(0.25);
        Assert.True(player.IsPlayingClip("Pop"));
        Assert.InRange(scale, 0.4f, 0.6f);
        // Starting another clip interrupts the first: its task completes with false at once,
        // before any frame, and ClipEnded is not raised for it. That is why only "Shrink" is in
        // the list below.
        var second = player.Play("Shrink");
        Assert.True(first.IsCompleted);
        Assert.False(Completed(first));
        f.Host.Advance(0.6);
        Assert.True(Completed(second));
        Assert.False(player.IsPlaying);
        // The last pose stays in place after playback ends.
        Assert.Equal(0.5f, scale);
        Assert.Equal(new[] { "Shrink" }, ended);
        Assert.False(player.HasClip("Missing"));
        Assert.Throws<KeyNotFoundException>(() => PlayMissing(player));
    }

    [Fact]
    public void Clip_player_finish_sample_and_play_automatically()
    {
        using var f = new SceneFixture();
        float v = -1;
        var clip = new AnimationClip("Glow", 1f).KeyFloat(x => v = x, (0f, 0f), (1f, 1f));
        var holder = f.Root("o");
        // Deactivated before the player is added, so that its clip starts on activation and not on
        // being added.
        holder.SetActive(false);
        var player = holder.AddComponent<ClipPlayer>(p => p.Clip = clip);
        Assert.False(player.IsPlaying);
        holder.SetActive(true);
        Assert.True(player.IsPlayingClip("Glow"));
        f.Host.Advance(0.3);
        // Jumps to the last pose, although only 0.3 s of the 1 s clip have played, and stops.
        player.Finish();
        Assert.Equal(1f, v);
        Assert.False(player.IsPlaying);
        player.Sample("Glow", 0.25f);
        Assert.Equal(0.25f, v, 3);
        // Playing a clip object that was not added before also registers it under its name.
        var again = player.Play(new AnimationClip("Other", 0.1f));
        Assert.True(player.HasClip("Other"));
        f.Host.Advance(0.2);
        Assert.True(Completed(again));
    }
}
