using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

public sealed class AvatarEditorTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    private sealed class Catalogue : IAvatarCatalogue
    {
        public IReadOnlyList<UserImageData> Images { get; } =
        [
            new() { userImageId = "glyph_person", unlockLevel = 1 },
            new() { userImageId = "glyph_bolt", unlockLevel = 5 },
            new() { userImageId = "glyph_trophy", unlockLevel = 9 },
        ];

        public IReadOnlyList<UserBackgroundPreset> Backgrounds { get; } =
        [
            UserBackgroundPreset.Of("#6C8EF5", "#3D5FD9"),
            UserBackgroundPreset.Of("#F28FB080", "#0A0B0CFF"),
        ];

        public void UpdateAvatarInfo(Scene scene, string avatarLink, string imageId, string background, string gradient) =>
            new DrawnAvatarCatalogue().UpdateAvatarInfo(scene, avatarLink, imageId, background, gradient);
    }

    private SelectAvatarScreen Open(long level, CustomAvatar? avatar = null, bool socialPhoto = false)
    {
        AvatarCatalogue.Use(h.Scene, new Catalogue());
        h.Host.Run(() =>
        {
            h.Client.Users.PlayerId = LobbyHarness.PlayerId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            h.Client.Users.AddUser(new User
            {
                Id = LobbyHarness.PlayerId, Username = "Ada", Level = level, CustomAvatar = avatar,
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
        Assert.Equal(3, editor.imageToggles.Count);
        Assert.Equal([false, false, true], editor.imageToggles.Select(e => e.IsLocked));
        Assert.False(editor.imageToggles[2].toggle!.Interactable);

        h.Click(editor.imageToggles[1].SceneObject);
        Assert.Equal("glyph_bolt", editor.imageId);
        Assert.Equal(BottomButtonState.Next, editor.bottomButtonState.CurrentKey);
        h.Click(LobbyHarness.Find(editor, "NextButton"));
        Assert.Equal(SelectAvatarState.Background, editor.selectAvatarState.CurrentKey);
        Assert.Equal(BottomButtonState.Confirm, editor.bottomButtonState.CurrentKey);

        h.Click(editor.imageBackgroundToggles[1].SceneObject);
        Assert.Equal(("#F28FB080", "#0A0B0CFF"), (editor.backgroundColor, editor.gradientColor));
        h.Click(LobbyHarness.Find(editor, "ConfirmButton"));

        var sent = Assert.Single(h.Sent<CustomAvatarMessage>()).CustomAvatar!;
        Assert.Equal(("glyph_bolt", "#F28FB080", "#0A0B0CFF", false), (sent.ImageId, sent.BackgroundColor, sent.GradientColor, sent.UseFacebookPhoto));
        Assert.IsType<MainMenuScreen>(Assert.Single(h.Stack));
    }

    [Fact]
    public void Picking_one_picture_turns_the_others_off_and_a_player_without_colours_starts_on_the_first_background()
    {
        var editor = Open(level: 6);
        Assert.Equal(("#6C8EF5FF", "#3D5FD9FF"), (editor.backgroundColor, editor.gradientColor));
        h.Click(editor.imageToggles[0].SceneObject);
        h.Click(editor.imageToggles[1].SceneObject);
        Assert.Equal([false, true, false], editor.imageToggles.Select(e => e.toggle!.IsOn));

        h.Click(LobbyHarness.Find(editor, "NextButton"));
        h.Click(LobbyHarness.Find(editor, "ConfirmButton"));
        var sent = Assert.Single(h.Sent<CustomAvatarMessage>()).CustomAvatar!;
        Assert.Equal(("glyph_bolt", "#6C8EF5FF", "#3D5FD9FF"), (sent.ImageId, sent.BackgroundColor, sent.GradientColor));
    }

    [Fact]
    public void With_the_social_photo_in_use_and_a_social_login_the_editor_opens_with_confirm()
    {
        ((SwitchableSocialLogin)h.Social).IsLoggedIn = true;
        var editor = Open(level: 2, new CustomAvatar { ImageId = "glyph_person", BackgroundColor = "#112233FF", GradientColor = "#445566FF", UseFacebookPhoto = true },
            socialPhoto: true);
        Assert.Equal(BottomButtonState.Confirm, editor.bottomButtonState.CurrentKey);
        Assert.Equal("http://127.0.0.1:9/100001/picture?type=large", editor.avatarLink);
        // The social photo comes first (locked until its download arrives; here it never does).
        Assert.Equal(4, editor.imageToggles.Count);
        Assert.Equal("http://127.0.0.1:9/100001/picture?type=large", editor.imageToggles[0].AvatarLink);
        Assert.Equal(("glyph_person", "#112233FF", "#445566FF"), (editor.imageId, editor.backgroundColor, editor.gradientColor));
    }

    [Theory]
    [InlineData(1, 9, true, false)]
    [InlineData(5, 6, true, true)]
    [InlineData(5, 4, true, false)]
    [InlineData(5, 6, false, false)]
    public void The_new_mark_shows_once_for_an_unlocked_picture_above_level_one_and_never_when_first_seen_locked(
        int unlock, long level, bool neverSeen, bool shown)
    {
        AvatarCatalogue.Use(h.Scene, null);
        var id = "glyph_x" + unlock;
        if (!neverSeen) h.Preferences.SetInt(AvatarElement.NewAvatarPrefixKey + id, 0);
        h.SignIn();
        h.Host.Run(() => h.Client.Users.AddUser(new User { Id = LobbyHarness.PlayerId, Username = "Ada", Level = level }, false));
        var element = Kolvane.UI.Views.LobbyTemplates.AvatarElementTemplate("E").Instantiate(h.Scene);
        h.Host.Run(() => element.ImageData = new UserImageData { userImageId = id, unlockLevel = unlock });

        Assert.Equal(shown, element.newLabel!.Active);
        Assert.Equal(0, h.Preferences.GetInt(AvatarElement.NewAvatarPrefixKey + id, 1));
        h.Host.Run(() => element.ImageData = element.ImageData);
        Assert.False(element.newLabel.Active);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF")]
    [InlineData(0.5f, 0.25f, 1f, 0f, "#8040FF00")]
    public void Colours_are_sent_as_eight_upper_case_hexadecimal_digits(float r, float g, float b, float a, string hex) =>
        Assert.Equal(hex, AvatarCatalogue.Hex(new Color(r, g, b, a)));
}

public sealed class BreadcrumbTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_step_marker_shows_its_on_look_only_while_on()
    {
        Kolvane.UI.Breadcrumb? crumbs = null;
        var markers = new List<Kolvane.UI.Breadcrumb>();
        h.Host.Run(() =>
        {
            var row = h.Scene.CreateObject("Row");
            row.AddComponent<Kolvane.Engine.UI.RectTransform>();
            for (var i = 0; i < 3; i++) markers.Add(Kolvane.UI.Views.LobbyKit.Breadcrumb(row, "Step" + i));
            crumbs = markers[1];
            foreach (var m in markers) m.State = m == crumbs ? BreadcrumbState.On : BreadcrumbState.Off;
        });

        Assert.Equal([false, true, false], markers.Select(m => m.SceneObject.FindChild("On")!.Active));
        Assert.Equal([true, false, true], markers.Select(m => m.SceneObject.FindChild("Off")!.Active));
        Assert.Equal(BreadcrumbState.On, crumbs!.State);
    }
}
