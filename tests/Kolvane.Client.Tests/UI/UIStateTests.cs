/*
 * Checks UIState, which maps enum values to looks and changes between them either instantly, by
 * switching objects on and off, or through a ClipPlayer, by playing an out clip and then an in
 * clip. The fixture has three objects below one widget that carries the player, and clips that
 * note their name and start time in a shared list. Tests of animated changes call Mark just before
 * the change, so times count from there, then advance the host in small frames and compare the
 * notes and callback times. Instant changes are checked through the active flags right after the
 * call.
 */
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Client.Tests.UI;

public class UIStateTests : IDisposable
{
    private enum Look
    {
        None = 0,
        A = 1,
        B = 2,
        C = 3,
        /// <summary>
        /// Deliberately never given to Add, to show what a value without a look does.
        /// </summary>
        Unmapped = 4,
    }

    private readonly Scene scene = new("UIState test");
    private readonly HeadlessHost host;
    private readonly SceneObject x, y, z;
    private readonly ClipPlayer player;
    private readonly List<string> played = new();

    public UIStateTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        using var _ = scene.Enter();
        var widget = new SceneObject(scene, "Widget");
        player = widget.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
        x = new SceneObject("x", widget);
        y = new SceneObject("y", widget);
        z = new SceneObject("z", widget);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A clip that notes its name when it starts playing.</summary>
    private AnimationClip Clip(string name, float length)
    {
        var clip = new AnimationClip(name, length);
        clip.AddEvent(0, () => played.Add($"{name}@{Now:0.00}"));
        return clip;
    }

    /// <summary>
    /// Unscaled seconds since the last Mark. Until Mark is called start is 0, so the value is the
    /// scene's own time.
    /// </summary>
    private double Now => scene.Time.UnscaledTimeSinceStartAsDouble - start;
    private double start;

    private void Mark() => start = scene.Time.UnscaledTimeSinceStartAsDouble;

    /// <summary>
    /// Builds the mapping for the instant tests: A shows x and y, B shows y and z, and C names no
    /// object. Because y belongs to two looks, a change between A and B must leave it on.
    /// </summary>
    private UIState<Look> Instant()
    {
        var state = new UIState<Look>();
        state.Add(Look.A, x, y).Add(Look.B, y, z).Add(Look.C);
        return state;
    }

    /// <summary>
    /// Reads the flags afresh at each use, in the order x, y, z.
    /// </summary>
    private bool[] Shown => [x.Active, y.Active, z.Active];

    [Fact]
    public void Asking_for_None_first_does_nothing_and_the_first_mapped_value_applies()
    {
        var state = Instant();
        var calls = 0;

        // None is what a new state already counts as current, so this request applies no look and
        // runs no callback; the three objects stay on as they were created.
        state.SetState(Look.None, callback: () => calls++);
        Assert.Equal([true, true, true], Shown);
        Assert.Equal(0, calls);

        state.SetState(Look.B, callback: () => calls++);
        Assert.Equal([false, true, true], Shown);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Instant_changes_show_the_objects_of_the_state_and_hide_those_named_only_by_others()
    {
        var state = Instant();
        state.SetState(Look.B);
        Assert.Equal([false, true, true], Shown);
        state.SetState(Look.A);
        Assert.Equal([true, true, false], Shown);
        // C has a look with no objects, so what the other looks name is switched off. This differs
        // from a value with no look, which leaves the objects alone.
        state.SetState(Look.C);
        Assert.Equal([false, false, false], Shown);
        Assert.Equal(Look.C, state.CurrentKey);
    }

    [Fact]
    public void Asking_for_the_current_value_again_does_nothing_even_with_another_player_or_callback()
    {
        var state = Instant();
        state.SetState(Look.A);
        // Switched off behind the state's back: if the repeated request applied the look of A
        // again, x would come back on.
        x.SetActive(false);
        var calls = 0;

        state.SetState(Look.A, player, () => calls++);

        Assert.False(x.Active);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_value_without_a_look_changes_nothing_but_becomes_current()
    {
        var state = Instant();
        state.SetState(Look.B);
        // The objects stay as B left them, and the next change to A still has to hide z, which B
        // had shown.
        state.SetState(Look.Unmapped);
        Assert.Equal([false, true, true], Shown);
        Assert.Equal(Look.Unmapped, state.CurrentKey);

        state.SetState(Look.A);
        Assert.Equal([true, true, false], Shown);
    }

    [Fact]
    public void Destroyed_objects_are_skipped_in_an_instant_change()
    {
        var state = Instant();
        state.SetState(Look.A);
        // z is named by B, so the next change meets a destroyed object and must still hide x and
        // keep y on.
        host.Run(() => EngineObject.DestroyImmediate(z));
        state.SetState(Look.B);
        Assert.Equal((false, true), (x.Active, y.Active));
        Assert.False(z.IsAlive);
    }

    [Fact]
    public void An_animated_change_plays_the_old_out_clip_then_the_new_in_clip_each_held_for_its_whole_seconds()
    {
        var state = new UIState<Look>();
        // A has no in clip and B no out clip, so the change from A to B consists of exactly two
        // clips.
        state.Add(Look.A, new UIStateState(null, Clip("A.out", 0.25f), x));
        state.Add(Look.B, new UIStateState(Clip("B.in", 0.25f), null, y));
        state.SetState(Look.A, player);
        host.Step();
        var done = -1.0;
        Mark();

        host.Run(() => state.SetState(Look.B, player, () => done = Now));
        // Each 0.25 s clip is held for 1 s plus 10 ms. A.out therefore fills the time to 1.01 s,
        // B.in starts there, and the callback comes at about 2.02 s; after exactly 1 s only the
        // first clip has been played.
        host.Advance(1.0, fps: 100);
        Assert.Equal(["A.out@0.00"], played);
        host.Advance(0.05, fps: 100);
        Assert.Equal(2, played.Count);
        Assert.StartsWith("B.in@1.0", played[1], StringComparison.Ordinal);
        Assert.True(done < 0);

        host.Advance(1.1, fps: 100);
        Assert.InRange(done, 2.02, 2.06);
        // The code switches no object in an animated change: the clips do that.
        Assert.Equal([true, true, true], Shown);
    }

    [Fact]
    public void A_newer_animated_change_leaves_from_the_state_now_entered_and_the_older_one_plays_nothing_more()
    {
        var state = new UIState<Look>();
        state.Add(Look.A, new UIStateState(Clip("A.in", 0.1f), Clip("A.out", 0.25f), x));
        state.Add(Look.B, new UIStateState(Clip("B.in", 0.25f), Clip("B.out", 0.25f), y));
        state.Add(Look.C, new UIStateState(Clip("C.in", 0.25f), null, z));
        state.SetState(Look.A, player);
        // Lets the 1.01 s hold of A.in end, so the changes under test start from a settled state.
        host.Advance(1.1, fps: 100);
        played.Clear();
        Mark();
        var callbacks = new List<string>();

        host.Run(() => state.SetState(Look.B, player, () => callbacks.Add($"B@{Now:0.00}")));
        host.Advance(0.5, fps: 100);
        // B counts as entered from the moment it was asked for, although its in clip has not
        // played. The change to C at 0.5 s thus starts with B.out, held to about 1.51 s, then
        // C.in, held to about 2.52 s. The older change wakes at 1.01 s, plays no B.in and just
        // runs its callback.
        host.Run(() => state.SetState(Look.C, player, () => callbacks.Add($"C@{Now:0.00}")));
        host.Advance(3, fps: 100);

        Assert.Equal(3, played.Count);
        Assert.Equal("A.out@0.00", played[0]);
        Assert.StartsWith("B.out@0.5", played[1], StringComparison.Ordinal);
        Assert.StartsWith("C.in@1.5", played[2], StringComparison.Ordinal);
        Assert.DoesNotContain(played, p => p.StartsWith("B.in", StringComparison.Ordinal));
        // The older change still runs its callback when its wait ends.
        Assert.Equal(2, callbacks.Count);
        Assert.StartsWith("B@1.0", callbacks[0], StringComparison.Ordinal);
        Assert.StartsWith("C@2.5", callbacks[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f, 10)]
    [InlineData(0.25f, 1010)]
    [InlineData(1f, 1010)]
    [InlineData(1.2f, 2010)]
    public void A_clip_holds_the_sequence_for_its_length_rounded_up_to_seconds_plus_10_ms(float length, int hold)
    {
        // The length is rounded up to whole seconds and 10 ms are added: 0.25 s gives 1010,
        // exactly 1 s also gives 1010, 1.2 s gives 2010, and a clip of no length gives just the
        // 10.
        Assert.Equal(hold, UIState<Look>.HoldMilliseconds(new AnimationClip("c", length)));

        var state = new UIState<Look>();
        // A has no clips, so the hold of B.in alone makes up the measured time.
        state.Add(Look.A, new UIStateState());
        state.Add(Look.B, new UIStateState(Clip("B.in", length), null));
        state.SetState(Look.A, player);
        var done = -1.0;
        Mark();
        host.Run(() => state.SetState(Look.B, player, () => done = Now));
        host.Advance(hold / 1000.0 + 0.05, fps: 200);
        // At 200 frames a second a frame lasts 5 ms, so the callback may come up to about two
        // frames late.
        Assert.InRange(done, hold / 1000.0 - 0.001, hold / 1000.0 + 0.011);
    }

    [Fact]
    public void An_animated_change_without_clips_finishes_at_once()
    {
        var state = new UIState<Look>();
        state.Add(Look.A, new UIStateState()).Add(Look.B, new UIStateState());
        var calls = 0;
        state.SetState(Look.A, player, () => calls++);
        // No frame runs between the calls and the check, so both callbacks must have run inside
        // SetState itself.
        state.SetState(Look.B, player, () => calls++);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_instant_change_during_an_animated_one_switches_at_once_and_the_animated_one_plays_nothing_more()
    {
        var state = new UIState<Look>();
        state.Add(Look.A, new UIStateState(null, Clip("A.out", 0.25f), x));
        state.Add(Look.B, new UIStateState(Clip("B.in", 0.25f), null, y));
        state.Add(Look.C, new UIStateState(null, null, z));
        state.SetState(Look.A, player);
        Mark();
        var animatedDone = false;
        host.Run(() => state.SetState(Look.B, player, () => animatedDone = true));
        host.Advance(0.3, fps: 100);

        // Comes at 0.3 s, while A.out is still held until 1.01 s. The objects switch at once, and
        // when the hold ends the older change skips B.in but still runs its callback.
        state.SetState(Look.C);
        Assert.Equal([false, false, true], Shown);

        host.Advance(2.5, fps: 100);
        Assert.Equal(["A.out@0.00"], played);
        Assert.True(animatedDone);
    }
}
