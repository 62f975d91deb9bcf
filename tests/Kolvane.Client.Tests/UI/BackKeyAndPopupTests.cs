/*
 * Exercises back-key handling and the three ways a popup can appear: as a screen on the navigation
 * stack, through a native alert, or through the in-app alert. Each test builds a
 * NavigationFixture, makes navigation calls inside its Run, and sends keys, clicks and scene time
 * through its Host. Results are read from the stack names, the journal and a list to which the
 * popup actions append, so the assertions cover which action ran and also that it ran once.
 */
using Kolvane.Engine.Hosting;
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Client.Tests.UI;

public class BackKeyAndPopupTests
{
    /// <summary>
    /// Answers nothing by itself: it keeps the callback of the latest popup, and the test invokes
    /// it to play the user's choice.
    /// </summary>
    private sealed class RecordingAlert : INativeAlert
    {
        public readonly List<string> Shown = new();
        public Action<bool>? Dialog;
        public Action? Message;

        public void ShowDialog(string title, string? message, string yesText, string noText, Action<bool> done)
        {
            Shown.Add($"dialog {title}|{message}|{yesText}|{noText}");
            Dialog = done;
        }

        public void ShowMessage(string title, string? message, string okText, Action done)
        {
            Shown.Add($"message {title}|{message}|{okText}");
            Message = done;
        }
    }

    [Fact]
    public void The_back_key_closes_the_top_screen_only()
    {
        using var f = new NavigationFixture();
        f.Run(() =>
        {
            f.Navigation.Push<ScreenA>(animated: false);
            f.Navigation.Push<ScreenB>(animated: false);
        });

        f.Host.PressKey(Key.Escape);

        Assert.Equal(["ScreenA"], f.StackNames);
        Assert.Contains("ScreenA resumed", f.Journal.Entries);
    }

    [Fact]
    public void A_screen_that_keeps_the_back_key_stays()
    {
        using var f = new NavigationFixture();
        f.Run(() =>
        {
            f.Navigation.Push<ScreenA>(animated: false);
            f.Navigation.Push<Sticky>(animated: false);
        });

        f.Host.PressKey(Key.Escape);
        // The second press shows that the sticky screen goes on holding the key and that the press
        // does not reach ScreenA beneath it.
        f.Host.PressKey(Key.Escape);

        Assert.Equal(["ScreenA", "Sticky"], f.StackNames);
    }

    [Fact]
    public void The_back_key_on_an_empty_stack_does_nothing()
    {
        using var f = new NavigationFixture();
        // False tells the caller that nothing took the key.
        Assert.False(f.Run(() => f.Navigation.HandleBackKey()));
    }

    /// <summary>
    /// Escape picks the negative answer when there is one. With a single button there is nothing to
    /// decline, so closing counts as pressing it and the yes action runs.
    /// </summary>
    [Theory]
    [InlineData(true, "no")]
    [InlineData(false, "yes")]
    public void A_popup_closed_by_the_back_key_counts_as_no_or_as_its_only_button(bool hasNoButton, string expected)
    {
        using var f = new NavigationFixture();
        var ran = new List<string>();
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(new SimplePopupIntent
        {
            HasNoButton = hasNoButton,
            YesButtonAction = () => ran.Add("yes"),
            NoButtonAction = () => ran.Add("no"),
        }));
        // Unlike ScreenA, the popup is not shown with animated: false, so half a second of scene
        // time passes before the key press.
        f.Host.Advance(0.5);

        f.Host.PressKey(Key.Escape);

        Assert.Equal([expected], ran);
        Assert.Equal(["ScreenA"], f.StackNames);
    }

    [Fact]
    public void The_popup_shows_its_intent_and_its_buttons_run_their_actions()
    {
        using var f = new NavigationFixture();
        var ran = new List<string>();
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));
        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(new SimplePopupIntent
        {
            Title = "Resign?",
            Message = "You lose this duel.",
            YesButtonText = "Resign",
            NoButtonText = "Keep playing",
            YesButtonAction = () => ran.Add("yes"),
            NoButtonAction = () => ran.Add("no"),
        }));
        f.Host.Advance(0.5);
        var popup = (SimplePopup)f.Navigation.TopScreen!;
        Assert.True(popup.Transparent);
        Assert.Equal(("Resign?", "You lose this duel.", "Resign", "Keep playing"),
            (popup.title!.Value, popup.text!.Value, popup.yesButtonText!.Value, popup.noButtonText!.Value));
        Assert.True(popup.noButton!.Active);

        f.Host.Click(popup.yesButton!);
        // The popup object may outlive the click, so frames run until it is gone, for up to one
        // second.
        Assert.True(f.Host.RunUntil(() => !popup.IsAlive, maxSeconds: 1));

        Assert.Equal(["yes"], ran);
        Assert.Equal(["ScreenA"], f.StackNames);
    }

    [Fact]
    public void A_popup_without_the_no_button_hides_it()
    {
        using var f = new NavigationFixture();
        // No title is given, which makes the popup fall back to "Warning" below. Its fields are
        // read without advancing time, so they must be filled by the time ShowPopup returns.
        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(new SimplePopupIntent { HasNoButton = false, Message = "Link copied" }));
        var popup = (SimplePopup)f.Navigation.TopScreen!;
        Assert.False(popup.noButton!.Active);
        Assert.Equal("Warning", popup.title!.Value);
    }

    [Fact]
    public void Native_popups_go_to_the_alert_and_push_no_screen()
    {
        var alert = new RecordingAlert();
        using var f = new NavigationFixture(n =>
        {
            n.UseNativePopups = true;
            n.NativeAlert = alert;
        });
        var ran = new List<string>();
        var intent = new SimplePopupIntent
        {
            Title = "T",
            Message = "M",
            YesButtonAction = () => ran.Add("yes"),
            NoButtonAction = () => ran.Add("no"),
        };

        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(intent));
        // ShowPopup has already returned here; the action runs only when the alert's callback
        // reports the choice, true for yes and false for no.
        alert.Dialog!(true);
        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(intent));
        alert.Dialog!(false);
        // Reuses the same intent with one button, which switches the call from ShowDialog to
        // ShowMessage.
        intent.HasNoButton = false;
        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(intent));
        alert.Message!();

        Assert.Empty(f.Navigation.Stack);
        // The intent sets no button texts, so the defaults "Yes" and "No" appear, and the
        // one-button message carries the yes text.
        Assert.Equal(["dialog T|M|Yes|No", "dialog T|M|Yes|No", "message T|M|Yes"], alert.Shown);
        Assert.Equal(["yes", "no", "yes"], ran);
    }

    /// <summary>
    /// The fixture gets no native alert here, so the forced popup lands in the scene's InAppAlert.
    /// Escape must answer that alert and leave ScreenA, the only screen on the stack, in place.
    /// </summary>
    [Fact]
    public void A_forced_native_popup_uses_the_in_app_alert_which_takes_the_back_key_first()
    {
        using var f = new NavigationFixture();
        var ran = new List<string>();
        f.Run(() => f.Navigation.Push<ScreenA>(animated: false));

        f.Run(() => f.Navigation.ShowPopup<SimplePopup>(new SimplePopupIntent
        {
            Title = "Offline",
            NoButtonAction = () => ran.Add("no"),
            YesButtonAction = () => ran.Add("yes"),
        }, forceNativePopup: true));
        f.Host.Advance(0.5);
        var alert = InAppAlert.Existing(f.Scene)!;
        Assert.Equal(1, alert.OpenCount);
        // Taken before the key press, because the alert stops being open at once while its object
        // may live on until the wait at the end.
        var root = alert.TopAlert!;
        Assert.Equal(InAppAlert.SortingOrder, root.GetComponent<Canvas>()!.SortingOrder);

        f.Host.PressKey(Key.Escape);

        Assert.Equal(["no"], ran);
        Assert.Equal(0, alert.OpenCount);
        Assert.Equal(["ScreenA"], f.StackNames);
        Assert.True(f.Host.RunUntil(() => !root.IsAlive, maxSeconds: 1));
    }

    [Fact]
    public void The_in_app_alert_answers_yes_from_its_button()
    {
        using var f = new NavigationFixture();
        // Starts as null so that an alert that never answers fails the assertion, just as a "no"
        // would.
        bool? answer = null;
        f.Run(() => InAppAlert.For(f.Scene).ShowDialog("Sure?", "Really", "Yes", "No", yes => answer = yes));
        f.Host.Advance(0.5);
        // The button is found by its path under the alert's root, so renaming an object on that
        // path breaks this lookup.
        var yes = InAppAlert.Existing(f.Scene)!.TopAlert!.Find("Card/Buttons/Yes")!;

        f.Host.Click(yes);

        Assert.True(answer);
    }
}
