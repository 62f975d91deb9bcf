/*
 * Checks the widget library in a headless scene: button and toggle animations, the list view, the
 * display service with its layout adapters, and small motion, event, particle and rectangle
 * helpers. The constructor sends the scene's log to memory, builds the host and canvas, and steps
 * one frame; tests then add components through Run and move time and input through the host.
 * Display tests get a ScreenManager with a FakeDisplay from Screens, change the fake's facts, and
 * advance far enough for the manager to notice. Animation tests record clip names from an event at
 * the clip's start.
 */
using System.Numerics;
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

/// <summary>A display whose facts the test sets.</summary>
internal sealed class FakeDisplay : IScreenDisplay
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
    public float Dpi { get; set; } = 160;
    /// <summary>
    /// Not derived from Width and Height, so a test that sets another size must set this as well if
    /// the safe area matters to it.
    /// </summary>
    public RectF SafeArea { get; set; } = new(0, 0, 1080, 1920);
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    /// <summary>
    /// Null until EnableAutoRotation is called, then the argument of the latest call.
    /// </summary>
    public bool? AutoRotation;

    public void EnableAutoRotation(bool allowPortraitUpsideDown) => AutoRotation = allowPortraitUpsideDown;
}

public class WidgetTests : IDisposable
{
    private readonly Scene scene = new("Widget test");
    private readonly HeadlessHost host;
    private readonly MemoryLogSink log = new();
    private readonly Canvas canvas;

    public WidgetTests()
    {
        var service = Logger.Create(log);
        service.IgnoreSettings = true;
        // Set up before the host exists and before any frame runs, so messages logged while
        // components start also reach the memory log.
        Logger.UseForScene(scene, service);
        host = new HeadlessHost(scene, new HeadlessBackend());
        using var _ = scene.Enter();
        UiFactory.CreateEventSystem(scene);
        canvas = UiFactory.CreateCanvas(scene, "UI");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Keeps the scene entered while make runs and leaves it again on return or exception; actions
    /// without a result return 0.
    /// </summary>
    private T Run<T>(Func<T> make)
    {
        using var _ = scene.Enter();
        return make();
    }

    // ------------------------------------------------------------------ button and toggle animations

    private (OstrandButton Button, List<string> Played) AnimatedButton()
    {
        // Gives back a centred button whose four animation clips write their names to the returned
        // list. The list is shared with the clips, so a test sees later entries without asking
        // again.
        var played = new List<string>();
        AnimationClip Clip(string name, float length = 0.1f)
        {
            var c = new AnimationClip(name, length);
            c.AddEvent(0, () => played.Add(name));
            return c;
        }

        var button = Run(() =>
        {
            var img = UiFactory.CreateImage(canvas.SceneObject, "Button", Color.White);
            // On a 1080 by 1920 canvas this covers 390 to 690 across and 885 to 1035 down, so
            // (540, 960) is on the button and (540, 1500) is off it.
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 150));
            var b = img.SceneObject.AddComponent<OstrandButton>();
            img.SceneObject.AddComponent<ClipPlayer>(p => p.PlayAutomatically = false);
            img.SceneObject.AddComponent<ButtonAnimation>(a =>
            {
                a.activeStateAnimation = Clip("active");
                a.normalStateAnimation = Clip("normal");
                a.enabledAnimation = Clip("enabled");
                a.disabledAnimation = Clip("disabled");
            });
            return b;
        });
        host.Advance(0.5);
        // Drops whatever the clips noted during the half second of set-up, so a test sees only
        // what its own input causes.
        played.Clear();
        return (button, played);
    }

    [Fact]
    public void A_button_pressed_dragged_off_and_released_plays_active_then_normal_and_nothing_on_release()
    {
        var (button, played) = AnimatedButton();
        var fingerOut = new List<bool>();
        button.onFingerMoveOutWhilePressed.AddListener(fingerOut.Add);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        host.PointerMove(new Vector2(540, 960));
        host.PointerDown();
        Assert.Equal(["active"], played);
        host.PointerMove(new Vector2(540, 1500));
        // Leaving the button already plays the normal clip, which is why the release outside adds
        // nothing.
        Assert.Equal(["active", "normal"], played);
        Assert.True(button.FingerMovedOutWhilePressed);
        host.PointerUp();
        host.Advance(0.3);

        Assert.Equal(["active", "normal"], played);
        Assert.Equal([true], fingerOut);
        // Release resets the flag without another event: the listener has heard a single true.
        Assert.False(button.FingerMovedOutWhilePressed);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Sliding_back_onto_the_pressed_button_plays_the_active_clip_again()
    {
        var (button, played) = AnimatedButton();
        var fingerOut = new List<bool>();
        button.onFingerMoveOutWhilePressed.AddListener(fingerOut.Add);

        host.PointerMove(new Vector2(540, 960));
        host.PointerDown();
        host.PointerMove(new Vector2(540, 1500));
        host.PointerMove(new Vector2(540, 960));
        host.PointerUp();

        Assert.Equal(["active", "normal", "active", "normal"], played);
        // The event reports both directions, true on leaving and false on coming back. The release
        // then happens on the button, which is why a second "normal" is played here.
        Assert.Equal([true, false], fingerOut);
    }

    [Fact]
    public void Interactable_changes_play_the_disabled_and_enabled_clips_after_the_active_clip_length()
    {
        var (button, played) = AnimatedButton();
        var changes = new List<bool>();
        button.onSetInteractable.AddListener(changes.Add);

        button.Interactable = false;
        host.Step();
        Assert.Equal([false], changes);
        host.Advance(0.15);
        // The change event arrives within a frame, while the clip waits: nothing has been played
        // 0.15 s after that frame, and the disabled clip has been played 0.1 s later.
        Assert.Empty(played);
        host.Advance(0.1);
        Assert.Equal(["disabled"], played);

        // A press on a disabled button plays nothing.
        host.Click(new Vector2(540, 960));
        Assert.Equal(["disabled"], played);

        button.Interactable = true;
        host.Advance(0.3);
        Assert.Equal([false, true], changes);
        Assert.Equal(["disabled", "enabled"], played);
    }

    [Fact]
    public void A_toggle_animation_follows_the_value()
    {
        var played = new List<string>();
        AnimationClip Clip(string name)
        {
            var c = new AnimationClip(name, 0.1f);
            // The checks run with no frame after the value changes, so this event must fire as
            // soon as the clip is played.
            c.AddEvent(0, () => played.Add(name));
            return c;
        }

        var toggle = Run(() =>
        {
            var img = UiFactory.CreateImage(canvas.SceneObject, "Toggle", Color.White);
            var t = img.SceneObject.AddComponent<OstrandToggle>();
            img.SceneObject.AddComponent<ToggleAnimation>(a =>
            {
                a.activeStateAnimation = Clip("on");
                a.normalStateAnimation = Clip("off");
            });
            return t;
        });
        host.Step();
        played.Clear();

        toggle.IsOn = true;
        toggle.IsOn = false;
        // Changes the value without notifying, so no third clip is noted although the toggle ends
        // up on.
        ToggleExtensions.SetIsOnWithoutNotify(toggle, true);

        Assert.Equal(["on", "off"], played);
        Assert.True(toggle.IsOn);
    }

    // ------------------------------------------------------------------ list view

    private sealed class NameCell : ListViewCell<string>
    {
        /// <summary>
        /// Filled together with WasInitial, so the entries at the same index describe the same
        /// update.
        /// </summary>
        public readonly List<string?> Seen = new();
        public readonly List<bool> WasInitial = new();

        protected override void ModelUpdated()
        {
            Seen.Add(Model);
            WasInitial.Add(InitialModelUpdate);
        }
    }

    [Fact]
    public void A_list_view_makes_one_cell_per_item_in_order_and_refreshes_them_in_place()
    {
        var content = Run(() => new SceneObject("Content", canvas.SceneObject));
        var template = new Template<NameCell>("Cell", root => root.AddComponent<NameCell>());
        var list = new SimpleListView<NameCell, string>(content, template);
        Run(() =>
        {
            // An earlier item gives the next SetItems something to replace; a leftover cell would
            // make the child count 4 instead of 3.
            list.SetItems(["old"]);
            return 0;
        });
        host.Step();

        Run(() =>
        {
            list.SetItems(["a", "b", "c"]);
            return 0;
        });
        host.Step();

        Assert.Equal(["a", "b", "c"], list.Cells.Select(c => c.Model));
        Assert.Equal(3, content.ChildCount);
        // A single update, marked as initial, shows that the cell of "old" was not reused: a
        // reused cell would have seen two models.
        Assert.All(list.Cells, c => Assert.Equal([true], c.WasInitial));
        var first = list.Cells[0];

        list.RefreshItems(["x", "y", "z"]);

        // A refresh keeps the cell objects and hands them new models, so the first cell has seen
        // "a" and then "x", the second time not as an initial update.
        Assert.Same(first, list.Cells[0]);
        Assert.Equal(["a", "x"], first.Seen);
        Assert.Equal([true, false], first.WasInitial);
        Assert.False(first.InitialModelUpdate);
        Assert.Throws<NotImplementedException>(() => list.RefreshItems());
    }

    // ------------------------------------------------------------------ display service and layout adapters

    private (ScreenManager Manager, FakeDisplay Display, List<int> Changes) Screens()
    {
        var display = new FakeDisplay();
        var changes = new List<int>();
        var manager = Run(() => canvas.SceneObject.AddComponent<ScreenManager>(m => m.Display = display));
        // Subscribed before the next frame runs, so the change raised at start is counted too. The
        // list holds frame numbers, but the tests look only at how many there are.
        manager.ScreenChanged += () => changes.Add(scene.Time.FrameCount);
        return (manager, display, changes);
    }

    [Fact]
    public void A_move_to_a_monitor_of_another_density_is_a_screen_change()
    {
        var (_, display, changes) = Screens();
        host.Step();
        host.Advance(1);
        Assert.Single(changes);

        display.Dpi = 320;
        // The display is looked at in intervals, so a changed fact needs some time to be noticed;
        // 0.4 s is enough. The further second shows that the same change is not reported twice.
        host.Advance(0.4);
        Assert.Equal(2, changes.Count);
        host.Advance(1);
        Assert.Equal(2, changes.Count);
    }

    [Fact]
    public void The_screen_changes_once_at_start_and_then_only_when_width_or_a_known_orientation_changes()
    {
        var (_, display, changes) = Screens();
        host.Step();
        Assert.Single(changes);

        host.Advance(1);
        Assert.Single(changes);

        // Unknown counts as no information: neither a change in itself nor an orientation to
        // adopt.
        display.Orientation = ScreenOrientation.Unknown;
        host.Advance(0.4);
        Assert.Single(changes);

        display.Orientation = ScreenOrientation.LandscapeLeft;
        host.Advance(0.4);
        Assert.Equal(2, changes.Count);

        // The canvas width and the window size change together and must count as one screen
        // change.
        scene.CanvasWidth = 1200;
        host.Resize(540, 960);
        host.Advance(0.4);
        Assert.Equal(3, changes.Count);

        // A resume looks at once, without waiting for the next tick.
        display.Orientation = ScreenOrientation.Portrait;
        // No time is advanced between the new orientation and the check, so the resume itself has
        // to do the comparison.
        host.Resume();
        Assert.Equal(4, changes.Count);
    }

    [Fact]
    public void A_safe_area_of_zeros_keeps_the_values_seen_before()
    {
        var (manager, display, _) = Screens();
        Assert.False(manager.HasTopSafeArea());
        Assert.False(manager.HasBottomSafeArea());

        // From 60 to 1860 on a display 1920 high leaves 60 free at either end, so top and bottom
        // both report 60.
        display.SafeArea = new RectF(0, 60, 1080, 1800);
        Assert.True(manager.HasTopSafeArea());
        Assert.Equal(60f, manager.GetTopSafeAreaOffset());
        Assert.Equal(60f, manager.GetBottomSafeAreaOffset());

        // An all-zero rectangle is taken as no answer. The 60s read just before stay in force,
        // where plain arithmetic with a height of 0 would give a huge offset.
        display.SafeArea = new RectF(0, 0, 0, 0);
        Assert.True(manager.HasBottomSafeArea());
        Assert.Equal(60f, manager.GetTopSafeAreaOffset());
    }

    /// <summary>
    /// The diagonal in pixels divided by the dpi is held against the limit: 2203 / 400 is about
    /// 5.51 inches, wide at 5.5 but not at 1000, and 2560 / 264 is about 9.70 inches, wide at 7 but
    /// not at 10.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 400f, 1000f, false)]
    [InlineData(1080, 1920, 400f, 5.5f, true)]
    [InlineData(1536, 2048, 264f, 7f, true)]
    [InlineData(1536, 2048, 264f, 10f, false)]
    public void Wide_screens_are_told_by_their_diagonal_in_inches(int width, int height, float dpi, float minDiagonal, bool wide)
    {
        var (manager, display, _) = Screens();
        (display.Width, display.Height, display.Dpi) = (width, height, dpi);
        manager.minWidescreenDiagonalInInches = minDiagonal;
        Assert.Equal(wide, manager.IsWideScreen());
    }

    [Fact]
    public void A_notch_check_applies_its_padding_once_when_a_notch_appears_and_takes_it_back_when_it_goes()
    {
        var (_, display, _) = Screens();
        var rt = Run(() =>
        {
            var r = UiFactory.CreateRect(canvas.SceneObject, "Header");
            r.SceneObject.AddComponent<IPhoneXCheck>(c =>
            {
                c.mode = IPhoneXCheck.Mode.Position;
                c.safeArea = IPhoneXCheck.SafeArea.Top;
                c.padding = -40;
            });
            return r;
        });
        host.Advance(0.1);
        Assert.Equal(0f, rt.AnchoredPosition.Y);

        // A height of 1850 out of 1920 leaves 70 uncovered, which stands for the notch.
        display.SafeArea = new RectF(0, 0, 1080, 1850);
        display.Orientation = ScreenOrientation.LandscapeLeft;
        host.Advance(0.4);
        // The turns raise screen changes, which make the check look at the safe area again. Two of
        // them pass with the notch present, so padding added each time would end at -80 instead of
        // -40.
        display.Orientation = ScreenOrientation.Portrait;
        host.Advance(0.4);
        Assert.Equal(-40f, rt.AnchoredPosition.Y);

        display.SafeArea = new RectF(0, 0, 1080, 1920);
        display.Orientation = ScreenOrientation.LandscapeLeft;
        host.Advance(0.4);
        Assert.Equal(0f, rt.AnchoredPosition.Y);
    }

    [Fact]
    public void A_notch_check_without_a_side_logs_the_error_and_changes_nothing()
    {
        Screens();
        var rt = Run(() =>
        {
            var r = UiFactory.CreateRect(canvas.SceneObject, "Header");
            // Only the padding is set. With no side chosen the component must log its error and
            // leave the position at 0.
            r.SceneObject.AddComponent<IPhoneXCheck>(c => c.padding = 40);
            return r;
        });
        host.Advance(0.1);
        Assert.Equal(0f, rt.AnchoredPosition.Y);
        // Compared by its ending, because a log line may carry a prefix before the message.
        Assert.Contains(log.Lines, l => l.EndsWith(IPhoneXCheck.MissingSafeAreaError, StringComparison.Ordinal));
    }

    private sealed class Banner(bool big) : IBannerTypeSource
    {
        public bool IsBigBanner { get; set; } = big;
    }

    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 90f)]
    public void Banner_padding_undoes_the_previous_offset_before_applying_the_new_one(bool big, float expected)
    {
        var (manager, display, _) = Screens();
        var rt = Run(() =>
        {
            var r = UiFactory.CreateRect(canvas.SceneObject, "List");
            r.Stretch();
            r.SceneObject.AddComponent<UIPaddingInPixels>(p =>
            {
                p.mode = UIPaddingInPixels.Mode.BottomPadding;
                p.smallBannerPadding = 50;
                p.bigBannerPadding = 90;
                p.bannerSource = new Banner(big);
                // A 1080×1920 display at 160 dpi: one device pixel is one canvas unit.
                p.displayMetrics = () => new DeviceDisplay.Metrics(1080, 1920, 160);
            });
            return r;
        });
        host.Advance(0.1);
        Assert.Equal(expected, rt.OffsetMin.Y, 3);

        // Two more screen changes make the padding apply again. As the old offset is taken off
        // first, 50 - 50 + 50 stays 50; without that step the offset would grow with every change.
        display.Orientation = ScreenOrientation.LandscapeLeft;
        host.Advance(0.4);
        display.Orientation = ScreenOrientation.Portrait;
        host.Advance(0.4);
        Assert.Equal(expected, rt.OffsetMin.Y, 3);
        // Only the bottom edge may move in this mode; the top edge keeps its stretched offset of
        // 0.
        Assert.Equal(0f, rt.OffsetMax.Y, 3);
        _ = manager;
    }

    // ------------------------------------------------------------------ motion, events, particles, rectangles

    [Theory]
    [InlineData(0.25f, 2, true, -90f)]
    [InlineData(0.25f, 3, false, 180f)]
    [InlineData(0.5f, 0, true, 0f)]
    [InlineData(0f, 1, true, 270f)]
    public void Rotate_by_fill_follows_the_end_of_the_fill(float fill, int origin, bool clockwise, float rotation)
    {
        // The expected angles fit a start of 180, 270, 0 and 90 degrees for origins 0 to 3, less
        // 360 times the fill when clockwise, plus it otherwise. Origin 2 with a quarter fill gives
        // 0 - 90 = -90, and origin 3 counter-clockwise gives 90 + 90 = 180.
        var rt = Run(() =>
        {
            var img = UiFactory.CreateImage(canvas.SceneObject, "Fill", Color.White);
            img.Type = ImageType.Filled;
            img.FillAmount = fill;
            img.FillOrigin = origin;
            img.FillClockwise = clockwise;
            var knob = UiFactory.CreateRect(canvas.SceneObject, "Knob");
            knob.SceneObject.AddComponent<RotateByFill>(r => r.fillImage = img);
            return knob;
        });
        host.Step();
        Assert.Equal(rotation, rt.Rotation, 3);
    }

    [Fact]
    public void Events_by_id_fire_the_first_entry_with_that_id_only()
    {
        var trigger = Run(() => new SceneObject("Clip events", canvas.SceneObject).AddComponent<AnimationEventTrigger>());
        var fired = new List<string>();
        // Two entries share an id and a third differs only in case. "hit" reaches just the first
        // of the pair, "HIT" matches none and is passed over quietly, and "Hit" finds the third.
        foreach (var (id, name) in new[] { ("hit", "first"), ("hit", "second"), ("Hit", "upper") })
        {
            var e = new EventWithID { id = id };
            e.onEvent.AddListener(() => fired.Add(name));
            trigger.eventsWithID.Add(e);
        }

        trigger.FireEventByID("hit");
        trigger.FireEventByID("HIT");
        trigger.FireEventByID("Hit");

        Assert.Equal(["first", "upper"], fired);
    }

    [Fact]
    public void Hitting_a_target_without_a_target_component_is_skipped()
    {
        var attractor = Run(() =>
        {
            var target = UiFactory.CreateRect(canvas.SceneObject, "Score");
            // The object has the tag that the attractor searches for but no
            // ParticleAttractorTarget, so it is found as the target while a hit has nothing to
            // call.
            target.SceneObject.Tag = "ScoreTarget";
            var emitter = UiFactory.CreateRect(canvas.SceneObject, "Coins").SceneObject;
            emitter.AddComponent<ParticleEmitter>();
            return emitter.AddComponent<ParticleAttractor>(a => a.tagName = "ScoreTarget");
        });
        host.Step();

        attractor.HitTarget();

        Assert.True(attractor.Enabled);
        Assert.Equal("Score", attractor.TargetObject!.Name);
    }

    [Fact]
    public void Particles_fly_towards_the_tagged_target_and_hits_reach_its_actions_in_order()
    {
        var hits = new List<string>();
        var (attractor, emitter, target) = Run(() =>
        {
            var t = UiFactory.CreateRect(canvas.SceneObject, "Score");
            t.Place(new Vector2(0, 1), new Vector2(100, -100), new Vector2(10, 10));
            t.SceneObject.Tag = "ScoreTarget";
            var receiver = t.SceneObject.AddComponent<ParticleAttractorTarget>();
            receiver.onHitAction = () => hits.Add("action");
            receiver.onHitEvent.AddListener(() => hits.Add("event"));
            var e = UiFactory.CreateRect(canvas.SceneObject, "Coins");
            e.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            var ps = e.SceneObject.AddComponent<ParticleEmitter>();
            // Without a speed of their own the particles move only through the attraction, and a
            // life of 5 s keeps them from ending during the test.
            ps.Settings.StartSpeed = new FloatRange(0, 0);
            ps.Settings.Lifetime = new FloatRange(5, 5);
            return (e.SceneObject.AddComponent<ParticleAttractor>(a => a.tagName = "ScoreTarget"), ps, t);
        });
        host.Step();
        var born = 0;
        // Added before Emit, so the births of these three particles are not missed.
        attractor.onParticleBorn.AddListener(() => born++);
        emitter.Emit(3);
        var before = emitter.Particles[0].Position;

        host.Step(0.1);

        var goal = target.Position;
        var after = emitter.Particles[0].Position;
        Assert.Equal(3, born);
        // The share of the way covered in a step is 2.5 times its length: 2.5 * 0.1 = 0.25, a
        // quarter of the distance to the target.
        Assert.Equal(Vector2.Lerp(before, goal, 2.5f * 0.1f).X, after.X, 1);
        Assert.True(Vector2.Distance(after, goal) < Vector2.Distance(before, goal));
        attractor.HitTarget();
        // The plain action runs before the event's listeners, and this order is part of what the
        // test fixes.
        Assert.Equal(["action", "event"], hits);
    }

    [Fact]
    public void An_attractor_without_its_tagged_target_logs_and_switches_itself_off()
    {
        var attractor = Run(() =>
        {
            var e = UiFactory.CreateRect(canvas.SceneObject, "Coins").SceneObject;
            e.AddComponent<ParticleEmitter>();
            return e.AddComponent<ParticleAttractor>(a => a.tagName = "Nowhere");
        });
        host.Step();
        // The search happens by the first frame. An unknown tag must disable the component and log
        // the tag's name instead of throwing.
        Assert.False(attractor.Enabled);
        Assert.Contains(log.Lines, l => l.EndsWith("ParticleAttractor: Could not find object with Tag 'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_world_rectangle_covers_the_rectangle_with_a_positive_size()
    {
        var rt = Run(() =>
        {
            var r = UiFactory.CreateRect(canvas.SceneObject, "Box");
            r.Place(new Vector2(0, 1), new Vector2(100, -200), new Vector2(300, 150));
            return r;
        });
        host.Step();
        // Placed 200 below the top edge, written as -200 because anchored positions count upwards;
        // the world rectangle counts downwards, so its y is 200 and its height stays positive.
        Assert.Equal(new RectF(100, 200, 300, 150), rt.GetWorldRect());
        // Scaling keeps the centre. By 1.5 the width grows from 300 to 450, so x moves left by 75
        // to 25, and y goes up by 37.5 to 162.5. Halving only the height to 75 moves y down by
        // 37.5 to 237.5 and leaves x alone.
        Assert.Equal(new RectF(25, 162.5f, 450, 225), new RectF(100, 200, 300, 150).Scale(1.5f));
        Assert.Equal(new RectF(100, 237.5f, 300, 75), new RectF(100, 200, 300, 150).Scale(1, 0.5f));
    }
}
