/*
 * Drives the avatar editor through a lobby harness: a player is placed in the user database, the
 * editor is pushed over the main menu, and clicks lead from the picture page to the colour page
 * and on to the message sent to the server. The tests compare the editor's state with the
 * catalogue and presets, and the sent message with what was picked. Others cover the mark for new
 * pictures and the colour text format, and a second class checks the step markers. Each test owns
 * a harness and disposes it; changes to scene objects go through the harness's host.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Popups;
using Kolvane.Screens.Profile;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

public sealed class AvatarEditorTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Adds the player before opening the menu, so that the level, avatar and photo link are in
    /// place when the editor is pushed. A null avatar stands for a player who has not chosen one.
    /// The result is non-null only because Run has executed the push by the time it returns.
    /// </summary>
    private SelectAvatarScreen Open(long level, CustomAvatar? avatar = null, bool socialPhoto = false)
    {
        h.Host.Run(() =>
        {
            h.Client.Users.PlayerId = LobbyHarness.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            h.Client.Users.AddUser(new User
            {
                Id = LobbyHarness.PlayerId,
                Username = "Ada",
                Level = level,
                CustomAvatar = avatar,
                AvatarUrl = socialPhoto ? "http://127.0.0.1:9/100001/picture?type=large" : null,
            }, false);
        });
        h.OpenMenu();
        SelectAvatarScreen? screen = null;
        h.Host.Run(() => screen = h.Navigation.Push<SelectAvatarScreen>());
        h.Settle();
        return screen!;
    }

    [Fact]
    public void Without_a_social_photo_a_picture_leads_to_the_colours_and_confirming_sends_both_as_html_colours()
    {
        var editor = Open(level: 6);
        Assert.Equal(SelectAvatarState.Image, editor.selectAvatarState.CurrentKey);
        Assert.Equal(BottomButtonState.Next, editor.bottomButtonState.CurrentKey);
        var catalogue = h.Client.Users.imageDatas;
        Assert.Equal(catalogue.Count, editor.imageToggles.Count);
        // Level 6 unlocks the pictures up to unlock level 6 (the sixth and seventh at 3 and 5; the eighth at 7 is locked).
        Assert.Equal(catalogue.Select(d => d.UnlockLevel > 6), editor.imageToggles.Select(e => e.IsLocked));
        Assert.True(editor.imageToggles[7].IsLocked);
        Assert.False(editor.imageToggles[7].toggle!.Interactable);
        Assert.Equal("7", editor.imageToggles[7].lockLevel!.Value);

        h.Click(editor.imageToggles[1].SceneObject);
        Assert.Equal(catalogue[1].UserImageId, editor.imageId);
        Assert.Equal(BottomButtonState.Next, editor.bottomButtonState.CurrentKey);
        h.Click(LobbyHarness.Find(editor, "NextButton"));
        Assert.Equal(SelectAvatarState.Background, editor.selectAvatarState.CurrentKey);
        Assert.Equal(BottomButtonState.Confirm, editor.bottomButtonState.CurrentKey);

        h.Click(editor.imageBackgroundToggles[1].SceneObject);
        var preset = h.Client.Users.backgroundPresets[1];
        // Picking a background sets both of its colours, already in the text form that is sent.
        Assert.Equal((LobbyRules.HtmlColour(preset.BackgroundColor), LobbyRules.HtmlColour(preset.GradientColor)), (editor.backgroundColor, editor.gradientColor));
        Assert.Matches("^#[0-9A-F]{8}$", editor.backgroundColor);
        // (The user database may have sent a first avatar of its own for a player without one.)
        h.Connection.Sent.Clear();
        h.Click(LobbyHarness.Find(editor, "ConfirmButton"));

        var sent = Assert.Single(h.Sent<CustomAvatarMessage>()).CustomAvatar!;
        Assert.Equal((catalogue[1].UserImageId, editor.backgroundColor, editor.gradientColor, false), (sent.ImageId, sent.BackgroundColor, sent.GradientColor, sent.UseFacebookPhoto));
        // Confirming closes the editor and leaves the main menu as the single screen on the stack.
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }

    [Fact]
    public void Picking_one_picture_turns_the_others_off_and_confirming_keeps_the_players_colours()
    {
        var editor = Open(level: 6, new CustomAvatar { ImageId = "avatar_02", BackgroundColor = "#112233FF", GradientColor = "#445566FF" });
        Assert.Equal(("avatar_02", "#112233FF", "#445566FF"), (editor.imageId, editor.backgroundColor, editor.gradientColor));
        h.Click(editor.imageToggles[0].SceneObject);
        h.Click(editor.imageToggles[2].SceneObject);
        // Two pictures were clicked in turn; only the last, index 2, may be on, so the picture the
        // player started with and the first click must both have been cleared.
        Assert.Equal(editor.imageToggles.Select((_, i) => i == 2), editor.imageToggles.Select(e => e.toggle!.IsOn));

        h.Click(LobbyHarness.Find(editor, "NextButton"));
        h.Connection.Sent.Clear();
        h.Click(LobbyHarness.Find(editor, "ConfirmButton"));
        var sent = Assert.Single(h.Sent<CustomAvatarMessage>()).CustomAvatar!;
        // The colour page is passed without a click, so the picture is new while both colours are
        // the ones the player came with.
        Assert.Equal((h.Client.Users.imageDatas[2].UserImageId, "#112233FF", "#445566FF"), (sent.ImageId, sent.BackgroundColor, sent.GradientColor));
    }

    [Fact]
    public void With_the_social_photo_in_use_and_a_social_login_the_editor_opens_with_confirm()
    {
        ((SwitchableSocialLogin)h.Social).IsLoggedIn = true;
        // The social login was switched on before the editor opened, as the opening state depends
        // on it together with the photo link and the avatar's flag.
        var editor = Open(level: 2, new CustomAvatar { ImageId = "avatar_01", BackgroundColor = "#112233FF", GradientColor = "#445566FF", UseFacebookPhoto = true },
            socialPhoto: true);
        Assert.Equal(BottomButtonState.Confirm, editor.bottomButtonState.CurrentKey);
        Assert.Equal("http://127.0.0.1:9/100001/picture?type=large", editor.avatarLink);
        // The social photo comes first (locked until its download arrives; here it never does).
        Assert.Equal(h.Client.Users.imageDatas.Count + 1, editor.imageToggles.Count);
        Assert.Equal("http://127.0.0.1:9/100001/picture?type=large", editor.imageToggles[0].AvatarLink);
        // Using the social photo does not discard the stored picture and colours.
        Assert.Equal(("avatar_01", "#112233FF", "#445566FF"), (editor.imageId, editor.backgroundColor, editor.gradientColor));
    }

    /// <summary>
    /// The arguments are unlock level, player level, whether the picture is unseen, and whether the
    /// mark shows. 5 and 6 unseen gives the mark; unlock level 1 gives none, nor does player level
    /// 4, which is still locked, nor a picture already seen.
    /// </summary>
    [Theory]
    [InlineData(1, 9, true, false)]
    [InlineData(5, 6, true, true)]
    [InlineData(5, 4, true, false)]
    [InlineData(5, 6, false, false)]
    public void The_new_mark_shows_once_for_an_unlocked_picture_above_level_one_and_never_when_first_seen_locked(
        int unlock, long level, bool neverSeen, bool shown)
    {
        var data = h.Client.Users.imageDatas[12];
        data.UnlockLevel = unlock;
        var id = data.UserImageId;
        if (!neverSeen)
        {
            // A stored 0 means the picture has been seen; leaving the key unset is what makes it
            // unseen.
            h.Preferences.SetInt(AvatarElement.NewAvatarPrefixKey + id, 0);
        }

        h.SignIn();
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = LobbyHarness.PlayerId, Username = "Ada", Level = level }, false));
        var element = Kolvane.Views.Lobby.LobbyTemplates.AvatarElementTemplate("E").Instantiate(h.Scene);
        h.Host.Run(() => element.ImageData = data);

        Assert.Equal(shown, element.newLabel!.Active);
        // The fallback of 1 tells a stored 0 from a missing key. The 0 is expected in the locked
        // case too, so a picture first seen locked is already marked as seen.
        Assert.Equal(0, h.Preferences.GetInt(AvatarElement.NewAvatarPrefixKey + id, 1));
        // Assigning the same data again repeats the display, and the stored 0 now keeps the mark
        // hidden.
        h.Host.Run(() => element.ImageData = element.ImageData);
        Assert.False(element.newLabel.Active);
    }

    /// <summary>
    /// Channels are scaled to 255 and rounded, in the order red, green, blue, alpha: 0.5 gives
    /// 127.5, so 80, and 0.25 gives 63.75, so 40. Truncation would give 7F and 3F.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF")]
    [InlineData(0.5f, 0.25f, 1f, 0f, "#8040FF00")]
    public void Colours_are_sent_as_eight_upper_case_hexadecimal_digits(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, LobbyRules.HtmlColour(new Color(r, g, b, a)));
}

public sealed class BreadcrumbTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_step_marker_shows_its_on_look_only_while_on()
    {
        Kolvane.Screens.Popups.Breadcrumb? crumbs = null;
        var markers = new List<Kolvane.Screens.Popups.Breadcrumb>();
        h.Host.Run(() =>
        {
            var row = h.Scene.CreateObject("Row");
            // The row gets its RectTransform before the markers are built under it.
            row.AddComponent<Kolvane.Engine.UI.RectTransform>();
            for (var i = 0; i < 3; i++)
            {
                markers.Add(Kolvane.Views.Lobby.LobbyKit.Breadcrumb(row, "Step" + i));
            }

            crumbs = markers[1];
            foreach (var m in markers)
            {
                m.State = m == crumbs ? BreadcrumbState.On : BreadcrumbState.Off;
            }
        });

        // On and Off are separate children of a marker, so both lists are checked: exactly one of
        // the two may be active in each marker.
        Assert.Equal([false, true, false], markers.Select(m => m.SceneObject.FindChild("On")!.Active));
        Assert.Equal([true, false, true], markers.Select(m => m.SceneObject.FindChild("Off")!.Active));
        Assert.Equal(BreadcrumbState.On, crumbs!.State);
    }
}
