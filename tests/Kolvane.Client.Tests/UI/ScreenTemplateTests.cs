/*
 * Checks screen templates, screen navigation and a few widgets by driving a headless scene instead
 * of a real window. Both test classes follow the same path: the constructor builds a host, an
 * event system and a canvas inside the entered scene and steps one frame, then a test adds its
 * objects through Run and moves time or input forward through the host. ScreenTemplateTests also
 * puts a screen factory and a NavigationScreen on the canvas, and its tests push screens through
 * that navigation. Fields are built anew for each test, because xUnit makes one instance per test
 * case, and Dispose ends the host.
 */
using System.Numerics;
using Kolvane.Client.Tests.Support;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Screens.Profile;
using Kolvane.UI;
using Kolvane.Views;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

public class ScreenTemplateTests : IDisposable
{
    private readonly Scene scene = new("Templates test");
    private readonly HeadlessHost host;
    private readonly NavigationScreen navigation;
    /// <summary>
    /// Addresses passed to OpenUrl, in call order; the update test compares the whole list, so a
    /// second opening would show up.
    /// </summary>
    private readonly List<string> opened = new();

    public ScreenTemplateTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        TestManagers.Add(scene);
        using var _ = scene.Enter();
        UiFactory.CreateEventSystem(scene);
        var canvas = UiFactory.CreateCanvas(scene, "UI");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<UIScreenFactory>(f => f.ScreenTemplates = ScreenTemplates.All(new ScreenTemplateSettings
        {
            UpdateUrl = "https://kolvane.example/download",
            OpenUrl = url =>
            {
                // Records the address and reports success, so a test run launches no browser.
                opened.Add(url);
                return true;
            },
        }));
        var nav = new SceneObject("Navigation", canvas.SceneObject);
        nav.AddComponent<RectTransform>().Stretch();
        // With hidden screens disabled, a covered screen would normally go inactive; this gives
        // the popup test's check that the menu stays active its meaning.
        navigation = nav.AddComponent<NavigationScreen>(n => n.DisableHiddenScreens = true);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Enters the scene just for the length of one call: the using scope closes when the action
    /// returns or throws. Actions with nothing to give back return a dummy 0 to fit the signature.
    /// </summary>
    private T Run<T>(Func<T> action)
    {
        using var _ = scene.Enter();
        return action();
    }

    [Fact]
    public void Every_registered_template_makes_its_screen_and_opens_with_the_standard_animation()
    {
        foreach (var template in ScreenTemplates.All(new ScreenTemplateSettings()))
        {
            // The cast is part of the check: a template whose root is not a UIScreenWithoutIntent
            // fails here, before the more exact comparison with RootType.
            var screen = Run(() => (UIScreenWithoutIntent)template.InstantiateRoot(navigation.SceneObject));
            Assert.IsAssignableFrom(template.RootType, screen);
            var animator = screen.GetComponent<Kolvane.Engine.Animation.Animator>();
            Assert.NotNull(animator);
            // The standard animation is recognised by an Animator that has a state named "Off"; no
            // clip is played in this test.
            Assert.NotNull(animator.GetState("Off"));
            Run(() =>
            {
                // Destroyed at once, so that screens do not pile up under the navigation object
                // while the loop goes through the templates.
                EngineObject.DestroyImmediate(screen.SceneObject);
                return 0;
            });
        }
    }

    [Fact]
    public void The_update_screen_opens_the_store_address_and_keeps_the_back_key()
    {
        var update = Run(() => navigation.Push<UpdateScreen>());
        // Push is not told to skip its animation here, so half a second passes before the button
        // is clicked.
        host.Advance(0.5);

        host.Click(update.SceneObject.Find("Card/UpdateButton")!);
        host.PressKey(Key.Escape);
        // The back request arrives twice, once as an Escape key press through the host and once as
        // a direct call; the update screen must still be on top after both.
        Run(() => navigation.HandleBackKey());

        Assert.Equal(["https://kolvane.example/download"], opened);
        Assert.Same(update, navigation.TopScreen);
    }

    [Fact]
    public void The_title_draws_above_later_screens_until_its_sorting_override_is_switched_off()
    {
        var title = Run(() => navigation.Push<TitleScreen>());
        Assert.True(title.SortingOverride);
        Assert.Equal(TitleScreen.OverrideSortOrder, title.GetComponent<Canvas>()!.SortingOrder);

        title.SortingOverride = false;

        Assert.False(title.GetComponent<Canvas>()!.OverrideSorting);
        // Going back with the title on top must leave it there, also after its sorting override is
        // off.
        Run(() => navigation.HandleBackKey());
        Assert.Same(title, navigation.TopScreen);
    }

    [Fact]
    public void The_popup_template_is_transparent_and_keeps_the_screen_below_visible()
    {
        // Pushed without animation, so the menu is in place before the popup is shown in the next
        // call.
        var menu = Run(() => navigation.Push<SettingsScreen>(animated: false));
        Run(() =>
        {
            navigation.ShowPopup<SimplePopup>(new SimplePopupIntent { Message = "Hello" });
            return 0;
        });
        Assert.True(menu.SceneObject.Active);
        // The menu stays active yet is suspended: being visible below a transparent screen does
        // not mean it keeps running as the top one.
        Assert.True(menu.IsSuspended);
        Assert.True(navigation.TopScreen!.Transparent);
    }
}

/// <summary>
/// Covers widgets that need no navigation, so the set-up stops at a bare canvas and each test adds
/// the component it examines.
/// </summary>
public class MoreWidgetTests : IDisposable
{
    private readonly Scene scene = new("More widgets");
    private readonly HeadlessHost host;
    private readonly Canvas canvas;

    public MoreWidgetTests()
    {
        host = new HeadlessHost(scene, new HeadlessBackend());
        using var _ = scene.Enter();
        UiFactory.CreateEventSystem(scene);
        canvas = UiFactory.CreateCanvas(scene, "UI");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private T Run<T>(Func<T> action)
    {
        using var _ = scene.Enter();
        return action();
    }

    /// <summary>
    /// The diagonal in inches decides against the 7 inch limit. 1080 by 1920 has a diagonal of
    /// about 2203 pixels, which at 400 dpi is 5.5 inches, a phone. 1536 by 2048 gives 2560 pixels,
    /// at 264 dpi 9.7 inches, a tablet in either orientation.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 400f, ScreenOrientation.Portrait, 1080f, 1920f)]
    [InlineData(1536, 2048, 264f, ScreenOrientation.Portrait, 1536f, 2048f)]
    [InlineData(2048, 1536, 264f, ScreenOrientation.LandscapeRight, 2048f, 1536f)]
    public void The_canvas_scaler_picks_the_phone_or_a_tablet_resolution(int w, int h, float dpi, ScreenOrientation orientation, float rw, float rh)
    {
        var display = new FakeDisplay { Width = w, Height = h, Dpi = dpi, Orientation = orientation };
        Run(() =>
        {
            canvas.SceneObject.AddComponent<ScreenManager>(m =>
            {
                m.Display = display;
                m.minWidescreenDiagonalInInches = 7f;
            });
            canvas.SceneObject.AddComponent<FlipCanvasScaler>();
            return 0;
        });
        host.Step();
        Assert.Equal((rw, rh), (scene.CanvasWidth, scene.CanvasHeight));
    }

    [Fact]
    public void A_name_field_lifts_its_container_while_edited_and_an_empty_name_becomes_a_space()
    {
        var (field, container) = Run(() =>
        {
            var root = UiFactory.CreateRect(canvas.SceneObject, "Root");
            var f = UiFactory.CreateInputField(root.SceneObject, "Name");
            root.SceneObject.AddComponent<InputFieldMoveController>(c =>
            {
                c.nameField = f;
                c.rootContainer = root;
                c.moveDistance = 300;
            });
            return (f, root);
        });
        host.Step();

        host.Click(field.SceneObject);
        // The lift is animated, so the position is read after 0.3 s, when the container must have
        // reached its moveDistance of 300.
        host.Advance(0.3);
        Assert.Equal(300f, container.AnchoredPosition.Y, 2);

        // A click away from the field ends the editing, which brings the container back to 0 and
        // turns the empty text into one space.
        host.Click(new Vector2(540, 1850));
        host.Advance(0.3);
        Assert.Equal(0f, container.AnchoredPosition.Y, 2);
        Assert.Equal(" ", field.Text);
    }

    [Fact]
    public void A_random_animation_plays_after_a_wait_within_its_range_and_stops_when_disabled()
    {
        var plays = new List<double>();
        var random = Run(() =>
        {
            var o = new SceneObject("Blink", canvas.SceneObject);
            var player = o.AddComponent<Kolvane.Engine.Animation.ClipPlayer>(p => p.PlayAutomatically = false);
            var clip = new Kolvane.Engine.Animation.AnimationClip("Blink", 0.1f);
            // The event sits at time 0 of the clip, so the list holds start times and gaps are
            // measured from start to start.
            clip.AddEvent(0, () => plays.Add(scene.Time.TimeSinceStartAsDouble));
            player.Clip = clip;
            return o.AddComponent<RandomAnimation>(r =>
            {
                r.minTime = 0.5f;
                r.maxTime = 1f;
                // A fixed seed makes the waits repeat from run to run.
                r.Random = new Random(7);
            });
        });
        var start = scene.Time.TimeSinceStartAsDouble;

        host.Advance(3.05);
        // Waits of 0.5 s would give six plays in 3.05 s and waits of 1 s would give three. The
        // 0.02 s above the 1 s maximum in the checks below leaves room for a start that falls on
        // the next frame.
        Assert.InRange(plays.Count, 3, 6);
        Assert.InRange(plays[0] - start, 0.5, 1.02);
        Assert.All(plays.Zip(plays.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.5, 1.02));

        random.Enabled = false;
        var count = plays.Count;
        host.Advance(2);
        Assert.Equal(count, plays.Count);
    }
}
