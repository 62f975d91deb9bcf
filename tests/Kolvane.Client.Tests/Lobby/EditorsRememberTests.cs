/*
 * Opens the avatar and name editors by clicking through the player's profile, then checks where
 * leaving them leads and what they still show. The constructor signs the player in, OpenProfile
 * pushes the profile over the main menu, and each test goes on from there with clicks, looking at
 * the top of the navigation stack to find the current editor. Refusals of a name are fed in by
 * calling the user database directly, as if the server had answered.
 */
using Kolvane.Engine;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Screens.MainMenu;
using Kolvane.Screens.Profile;
using Kolvane.UI;

namespace Kolvane.Client.Tests.Lobby;

/// <summary>The profile's editors keep what the player did: they return to the profile, mark the current choice and keep typed text.</summary>
public sealed class EditorsRememberTests : IDisposable
{
    private readonly LobbyHarness h = new();

    public EditorsRememberTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// With an avatar given, the signed-in player is replaced by one at level 6 who has it, before
    /// any screen opens; without one, the user from signing in stays as it is.
    /// </summary>
    private PlayerInfoScreen OpenProfile(CustomAvatar? avatar = null)
    {
        if (avatar is not null)
        {
            h.Host.Run(() => h.Client.Users.AddUser(new User { Id = LobbyHarness.PlayerId, Username = "Ada", Level = 6, CustomAvatar = avatar }, false));
        }
        h.OpenMenu();
        PlayerInfoScreen? profile = null;
        h.Host.Run(() => profile = h.Navigation.Push<PlayerInfoScreen>());
        h.Settle();
        return profile!;
    }

    [Theory]
    [InlineData("ChangeAvatarButton", "ConfirmButton")]
    [InlineData("ChangeNameButton", "Back")]
    public void An_editor_opened_from_the_profile_returns_to_it(string openButton, string leaveButton)
    {
        var profile = OpenProfile();
        h.Click(LobbyHarness.Find(profile, openButton));
        h.Settle();
        Assert.NotSame(profile, h.Top);

        // The avatar editor opens on its pictures and offers confirming only after the step to the
        // colours; the name editor has no such step.
        if (h.Top is SelectAvatarScreen editor)
        {
            h.Click(LobbyHarness.Find(editor, "NextButton"));
        }

        h.Click(LobbyHarness.Find(h.Top!, leaveButton));
        h.Settle();

        // The same instance must be on top: a newly built profile screen would fail here.
        Assert.Same(profile, h.Top);
        Assert.IsType<MainMenuScreen>(h.Stack[0]);
    }

    [Fact]
    public void The_avatar_editor_marks_the_current_choice_and_shows_the_new_picture_on_every_background()
    {
        var presets = h.Client.Users.backgroundPresets;
        // The background is in lower case and the gradient in upper case, so finding preset 2
        // below requires a comparison of colours that ignores case.
        var avatar = new CustomAvatar
        {
            ImageId = "avatar_03",
            BackgroundColor = LobbyRules.HtmlColour(presets[2].BackgroundColor).ToLowerInvariant(),
            GradientColor = LobbyRules.HtmlColour(presets[2].GradientColor),
        };
        var profile = OpenProfile(avatar);
        h.Click(LobbyHarness.Find(profile, "ChangeAvatarButton"));
        h.Settle();
        var editor = Assert.IsType<SelectAvatarScreen>(h.Top);

        Assert.Equal(editor.imageToggles.Select(e => e.ImageData?.UserImageId == "avatar_03"), editor.imageToggles.Select(e => e.toggle!.IsOn));
        Assert.Equal(editor.imageBackgroundToggles.Select((_, i) => i == 2), editor.imageBackgroundToggles.Select(e => e.toggle!.IsOn));
        Assert.All(editor.imageBackgroundToggles, e => Assert.Equal("avatar_03", e.ShownPictureId));

        h.Click(editor.imageToggles[1].SceneObject);
        h.Click(LobbyHarness.Find(editor, "NextButton"));
        h.Settle();

        var picked = h.Client.Users.imageDatas[1].UserImageId;
        // The backgrounds must follow the new choice, not keep the picture they had when the
        // editor opened.
        Assert.All(editor.imageBackgroundToggles, e => Assert.Equal(picked, e.ShownPictureId));
    }

    [Theory]
    [InlineData("ab", 1, "The name must have at least 3 characters.")]
    [InlineData("Taken Name", 4, "This name is taken.")]
    [InlineData("Odd*Name", 3, "")]
    public void A_refused_name_is_explained_on_the_editor_and_the_typed_text_stays(string typed, int code, string message)
    {
        var profile = OpenProfile();
        h.Click(LobbyHarness.Find(profile, "ChangeNameButton"));
        h.Settle();
        var editor = Assert.IsType<RegularChangeNameScreen>(h.Top);
        h.Host.Run(() => editor.nameField!.Text = typed);
        h.Click(LobbyHarness.Find(editor, "ConfirmButton"));
        // Even the two-letter name is sent, exactly once; the editor leaves the refusal to the
        // server.
        Assert.Equal(typed, Assert.Single(h.Sent<NameMessage>()).Username);

        h.Host.Run(() => h.Client.Users.SendChangeNameError([new UsernameErrorResponse { Code = code, Message = message }]));
        h.Settle();

        Assert.Same(editor, h.Top);
        Assert.Equal(typed, editor.nameField!.Text);
        // A refusal without a message, as with code 3, falls back to the general text, so the
        // player always sees a reason.
        Assert.Equal(message.Length > 0 ? message : "Please try another name.", editor.ShownError);

        // Typing again clears the reason.
        h.Host.Run(() => editor.nameField!.Text = typed + "x");
        Assert.Null(editor.ShownError);
    }
}
