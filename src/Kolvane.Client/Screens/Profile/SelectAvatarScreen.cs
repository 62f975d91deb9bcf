/*
 * Builds the avatar editor from the user database's picture and background lists and collects a
 * choice to send. OnScreenLoading fills two rows of AvatarElement toggles, copies the player's
 * present picture, link and colours into the screen's string fields, then marks the matching
 * toggles. Each toggle's handler updates those fields and the preview, and OnClickConfirm passes
 * them to UpdateAvatarInfo. Pictures load asynchronously, so an element can be on screen, and even
 * selected, before its sprite exists. A non-empty avatarLink stands for the social photo; picking
 * a catalogue picture empties it.
 */
using System.Globalization;
using Kolvane.Domain;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Screens;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Screens.Profile;

/// <summary>Which step of the avatar editor is shown.</summary>
public enum SelectAvatarState
{
    None = 0,
    Image = 1,
    Background = 2,
}

/// <summary>The editor's bottom button.</summary>
public enum BottomButtonState
{
    None = 0,
    Next = 1,
    Confirm = 2,
}

public sealed class SelectAvatarUIState : UIState<SelectAvatarState>
{
}

public sealed class BottomButtonUIState : UIState<BottomButtonState>
{
}

/// <summary>
/// One choice of the avatar editor: a picture of the catalogue, the social photo, or a background preset. A
/// picture above the player's level is locked; a picture seen for the first time (unlocked, not a starter one)
/// carries a "new" mark once.
/// </summary>
public class AvatarElement : Component
{
    public const string NewAvatarPrefixKey = "new_avatar_";

    public UserImage? image;
    public Toggle? toggle;
    public SceneObject? lockFade;
    public Text? lockLevel;
    public SceneObject? newLabel;
    /// <summary>
    /// Null until a load succeeds; the screen's handlers check it before copying it to the preview.
    /// </summary>
    public Sprite? sprite;

    private string avatarLink = string.Empty;
    private bool isLocked;
    private UserImageData? imageData;
    private UserBackgroundPreset? backgroundPreset;

    public string AvatarLink => avatarLink;

    /// <summary>The last picture load, for callers that wait for it.</summary>
    public Task? Loading { get; private set; }

    /// <summary>
    /// Setting this drives the lock overlay alone; the toggle's Interactable is set separately by
    /// the screen.
    /// </summary>
    public bool IsLocked
    {
        get => isLocked;
        set
        {
            isLocked = value;
            lockFade?.SetActive(value);
        }
    }

    /// <summary>The preference "new_avatar_" + id: 1 or absent means not yet seen.</summary>
    public bool IsNew
    {
        get => imageData is not null && OSTPlayerPrefs.For(Scene).GetInt(NewAvatarPrefixKey + imageData.UserImageId, 1) == 1;
        set
        {
            if (imageData is not null)
            {
                OSTPlayerPrefs.For(Scene).SetInt(NewAvatarPrefixKey + imageData.UserImageId, value ? 1 : 0);
            }
        }
    }

    /// <summary>
    /// Assigning data paints the element, starts its picture load, and works out the lock and the
    /// "new" mark. Assigning null clears the data but leaves the visuals as they are.
    /// </summary>
    public UserImageData? ImageData
    {
        get => imageData;
        set
        {
            imageData = value;
            if (value is null)
            {
                return;
            }

            var users = UserDatabaseManager.Require(Scene);
            var player = users.PlayerInfo;
            if (image is not null)
            {
                // The fallback for a missing player colour is the first preset's colour, or white
                // when there are no presets.
                var bg = AvatarPictures.ColourOr(player?.backgroundColor, users.backgroundPresets.FirstOrDefault()?.BackgroundColor ?? Color.White);
                var gr = AvatarPictures.ColourOr(player?.gradientColor, users.backgroundPresets.FirstOrDefault()?.GradientColor ?? Color.White);
                image.SetBackgroundColour(bg.R, bg.G, bg.B, bg.A);
                image.SetGradientColour(gr.R, gr.G, gr.B, gr.A);
                // The load is kept in Loading rather than awaited, since a setter can't wait. The
                // lock and label below are therefore set before the picture arrives.
                Loading = ShowPicture(users, value, keepData: true);
            }

            // A missing player counts as level 0. At level 4, a picture with UnlockLevel 5 is
            // locked and one with UnlockLevel 4 is open.
            IsLocked = (player?.level ?? 0) < value.UnlockLevel;
            if (lockLevel is not null)
            {
                lockLevel.Value = value.UnlockLevel.ToString(CultureInfo.InvariantCulture);
            }

            // This has to read IsNew before the next line writes 0 to the preference, and IsLocked
            // after it was worked out above; in another order the mark would be wrong. Pictures
            // with UnlockLevel 1 or lower get no mark.
            newLabel?.SetActive(IsNew && !IsLocked && value.UnlockLevel > 1);
            IsNew = false;
        }
    }

    /// <summary>
    /// Loads a picture and puts it on the element. With keepData true the result is dropped if
    /// ImageData has changed during the wait. Background swatches pass false because their
    /// ImageData is not set, so that comparison would reject every picture.
    /// </summary>
    private async Task ShowPicture(UserDatabaseManager users, UserImageData data, bool keepData)
    {
        // Set before the wait, so the id names the picture asked for even while it loads or if the
        // load gives nothing.
        ShownPictureId = data.UserImageId;
        var picture = await users.Pictures.PictureSprite(data.UserImageId, data.Sprite, PictureSize);
        // The element may have been destroyed while the picture loaded, as OnScreenLoading does
        // with old children, so IsAlive is tested after the await and before the image is touched.
        if (picture is null || !IsAlive || (keepData && !ReferenceEquals(imageData, data)))
        {
            return;
        }

        sprite = picture;
        image?.SetUserImage(picture);
    }

    /// <summary>The pixel size the editor's pictures are drawn at.</summary>
    public const int PictureSize = 192;

    /// <summary>
    /// Paints the preset's two colours and puts a picture on top. Without an image the preset is
    /// still stored, so the screen can read it when the swatch is selected.
    /// </summary>
    public UserBackgroundPreset? BackgroundPreset
    {
        get => backgroundPreset;
        set
        {
            backgroundPreset = value;
            if (value is null || image is null)
            {
                return;
            }

            var b = value.BackgroundColor;
            var g = value.GradientColor;
            image.SetBackgroundColour(b.R, b.G, b.B, b.A);
            image.SetGradientColour(g.R, g.G, g.B, g.A);
            {
                var users = UserDatabaseManager.Require(Scene);
                // The player's current picture on this background.
                var current = users.imageDatas.FirstOrDefault(i => i.UserImageId == users.PlayerInfo?.userImageId) ?? users.imageDatas.FirstOrDefault();
                // If the player's picture id is not in the catalogue, the first catalogue picture
                // stands in; with an empty catalogue the swatch shows its colours alone.
                if (current is not null)
                {
                    Loading = ShowPicture(users, current, keepData: false);
                }
            }
        }
    }

    /// <summary>Shows <paramref name="data"/>'s picture on this element's background (a background swatch follows the picture picked).</summary>
    public void ShowPictureOf(UserImageData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Loading = ShowPicture(UserDatabaseManager.Require(Scene), data, keepData: false);
    }

    /// <summary>The id of the picture the element shows (a background swatch: the picture it was last given).</summary>
    public string? ShownPictureId { get; private set; }

    /// <summary>The social photo: downloads it, shows it and unlocks the element; a failed download changes nothing.</summary>
    public async Task SetFacebookAvatar(string link)
    {
        // Stored before the download, so AvatarLink holds the link whether or not the photo
        // arrives.
        avatarLink = link ?? string.Empty;
        var users = UserDatabaseManager.Require(Scene);
        var downloaded = users is null ? null : await users.Pictures.Downloader.DownloadSprite(avatarLink);
        if (downloaded is null || !IsAlive)
        {
            return;
        }

        sprite = downloaded;
        image?.SetUserImage(downloaded);
        IsLocked = false;
        newLabel?.SetActive(false);
    }
}

/// <summary>
/// The avatar editor: first a picture (or the social photo), then for a drawn picture its background; confirming
/// sends the choice. The preview shows the choice as it is made.
/// </summary>
public class SelectAvatarScreen : UIScreen<EmptyIntent>
{
    public Template<AvatarElement>? imageToggleTemplate;
    public Template<AvatarElement>? imageBackgroundToggleTemplate;
    public SceneObject? imageRoot;
    public SceneObject? imageBackgroundRoot;
    public SelectAvatarUIState selectAvatarState = new();
    public BottomButtonUIState bottomButtonState = new();
    public UserImage? currentImage;
    public List<AvatarElement> imageToggles = new();
    public List<AvatarElement> imageBackgroundToggles = new();
    /// <summary>
    /// These four strings are the pending choice. OnScreenLoading seeds them, the toggle handlers
    /// change them, and OnClickConfirm sends them as they stand.
    /// </summary>
    public string avatarLink = string.Empty;
    public string imageId = string.Empty;
    public string backgroundColor = string.Empty;
    public string gradientColor = string.Empty;

    private UserDatabaseManager Users => UserDatabaseManager.Require(Scene);

    private IReadOnlyList<UserImageData> Images => Users?.imageDatas ?? [];

    private IReadOnlyList<UserBackgroundPreset> Backgrounds => Users?.backgroundPresets ?? [];

    private bool SocialLoggedIn => FacebookConnection.Require(Scene).IsLoggedIn;

    /// <summary>
    /// Rebuilds both rows from nothing, then seeds the choice, then marks the toggles. MarkCurrent
    /// must come last because it compares the new elements with the seeded fields.
    /// </summary>
    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        selectAvatarState.SetState(SelectAvatarState.Image);
        bottomButtonState.SetState(BottomButtonState.Confirm);
        var users = UserDatabaseManager.Require(Scene);
        var player = users.PlayerInfo;

        imageToggles.Clear();
        if (imageRoot is not null)
        {
            // Runs from the last child down, so removing one does not shift the indexes still to
            // be visited.
            for (var i = imageRoot.ChildCount - 1; i >= 0; i--)
            {
                DestroyImmediate(imageRoot.GetChild(i));
            }

            var photoLink = PhotoLink(player);
            // The photo is offered when the player has a link and is logged in. Its element keeps
            // a null ImageData, which is how MarkCurrent tells it from catalogue pictures.
            if (photoLink.Length > 0 && SocialLoggedIn && imageToggleTemplate is not null)
            {
                var social = AddElement(imageToggleTemplate, imageRoot, imageToggles);
                // Locked until SetFacebookAvatar has the photo; a failed download leaves it
                // locked.
                social.IsLocked = true;
                // Not awaited, so a slow download does not hold up the rest of the editor.
                _ = social.SetFacebookAvatar(photoLink);
                Bind(social, () => OnFacebookPicture(social));
            }

            foreach (var data in Images)
            {
                if (imageToggleTemplate is null)
                {
                    break;
                }

                var element = AddElement(imageToggleTemplate, imageRoot, imageToggles);
                element.ImageData = data;
                if (element.toggle is not null)
                {
                    // Must follow the ImageData assignment, which is what works out IsLocked.
                    element.toggle.Interactable = !element.IsLocked;
                }

                Bind(element, () => OnPicture(element));
            }
        }

        imageBackgroundToggles.Clear();
        if (imageBackgroundRoot is not null)
        {
            for (var i = imageBackgroundRoot.ChildCount - 1; i >= 0; i--)
            {
                DestroyImmediate(imageBackgroundRoot.GetChild(i));
            }

            foreach (var preset in Backgrounds)
            {
                if (imageBackgroundToggleTemplate is null)
                {
                    break;
                }

                var element = AddElement(imageBackgroundToggleTemplate, imageBackgroundRoot, imageBackgroundToggles);
                element.BackgroundPreset = preset;
                Bind(element, () => OnBackground(element));
            }
        }

        if (users is not null)
        {
            currentImage?.InitializeWithUserId(users.PlayerId, false);
        }

        // A player already using the photo can confirm at once, as a photo needs no background
        // step. Others start with Next, which replaces the Confirm state set at the top of the
        // method.
        if (player is { useFacebookPhotoIfExists: true } && SocialLoggedIn)
        {
            bottomButtonState.SetState(BottomButtonState.Confirm);
            avatarLink = PhotoLink(player);
        }
        else
        {
            bottomButtonState.SetState(BottomButtonState.Next);
        }

        imageId = player?.userImageId ?? string.Empty;
        backgroundColor = player?.backgroundColor ?? string.Empty;
        gradientColor = player?.gradientColor ?? string.Empty;
        // A player who never chose colours starts on the first background, so a new picture is never sent without them.
        if ((backgroundColor.Length == 0 || gradientColor.Length == 0) && Backgrounds.Count > 0)
        {
            // Both colours are replaced even when just one was missing, so the pair sent comes
            // from a single preset.
            backgroundColor = LobbyRules.HtmlColour(Backgrounds[0].BackgroundColor);
            gradientColor = LobbyRules.HtmlColour(Backgrounds[0].GradientColor);
        }

        MarkCurrent(player);
    }

    /// <summary>The player's current picture (or photo) and background start selected.</summary>
    private void MarkCurrent(UserDatabaseManager.UserInfo? player)
    {
        // Reads the seeded avatarLink, not the player's setting, so an empty link falls through to
        // matching by picture id.
        var usesPhoto = avatarLink.Length > 0;
        foreach (var e in imageToggles)
        {
            // With a photo in use, the element without ImageData is the match. Otherwise ids are
            // compared, and an empty imageId marks nothing.
            var current = usesPhoto ? e.ImageData is null : e.ImageData?.UserImageId == imageId && imageId.Length > 0;
            // Set without notifying, because running the selection handlers here would change the
            // choice that was just seeded; OnPicture, for one, empties avatarLink.
            e.toggle?.SetIsOnWithoutNotify(current);
        }

        foreach (var e in imageBackgroundToggles)
        {
            // A swatch matches when both of its colours do. They are compared as text, ignoring
            // case, since "#FFAA00" and "#ffaa00" are the same colour.
            var current = e.BackgroundPreset is { } p
                && string.Equals(LobbyRules.HtmlColour(p.BackgroundColor), backgroundColor, StringComparison.OrdinalIgnoreCase)
                && string.Equals(LobbyRules.HtmlColour(p.GradientColor), gradientColor, StringComparison.OrdinalIgnoreCase);
            e.toggle?.SetIsOnWithoutNotify(current);
        }
    }

    /// <summary>The social photo of the player's profile: its stored link, else the picture address the server gave.</summary>
    private static string PhotoLink(UserDatabaseManager.UserInfo? player) =>
        player is null ? string.Empty : player.avatarLink.Length > 0 ? player.avatarLink : player.avatarUrl;

    private static AvatarElement AddElement(Template<AvatarElement> template, SceneObject parent, List<AvatarElement> list)
    {
        var element = template.Instantiate(parent);
        if (element.GetComponent<RectTransform>() is { } rt)
        {
            // Gives the new element a scale of 1, whatever scale it came with from the template.
            rt.LocalScale = System.Numerics.Vector2.One;
        }

        list.Add(element);
        return element;
    }

    /// <summary>
    /// Runs the handler when a toggle goes on and ignores it going off. TurnOthersOff switches
    /// toggles off from inside a handler, and reacting to that would start a second selection. A
    /// toggle that goes off therefore leaves the pending choice unchanged.
    /// </summary>
    private static void Bind(AvatarElement element, Action onSelected) =>
        element.toggle?.OnValueChanged.AddListener(isOn =>
        {
            if (isOn)
            {
                onSelected();
            }
        });

    /// <summary>
    /// Keeps one selection per row. Each row passes its own list, so choosing a background does not
    /// clear the chosen picture.
    /// </summary>
    private void TurnOthersOff(List<AvatarElement> list, AvatarElement keep)
    {
        foreach (var e in list)
        {
            if (!ReferenceEquals(e, keep) && e.toggle is { IsOn: true } t)
            {
                t.IsOn = false;
            }
        }
    }

    private void OnFacebookPicture(AvatarElement element)
    {
        TurnOthersOff(imageToggles, element);
        // The photo may still be downloading; the preview then keeps what it shows, while the link
        // below is recorded all the same.
        if (element.sprite is not null)
        {
            currentImage?.SetUserImage(element.sprite);
        }

        // A photo goes straight to Confirm, skipping the background step. imageId and the colours
        // keep their earlier values and are sent along with the link.
        bottomButtonState.SetState(BottomButtonState.Confirm);
        avatarLink = element.AvatarLink;
    }

    private void OnPicture(AvatarElement element)
    {
        TurnOthersOff(imageToggles, element);
        imageId = element.ImageData?.UserImageId ?? string.Empty;
        if (element.sprite is not null)
        {
            currentImage?.SetUserImage(element.sprite);
        }
        // The background step shows the picture just picked on every swatch.
        if (element.ImageData is { } picked)
        {
            // Each swatch gets the new picture over its own colours, so the next step previews the
            // real combination.
            foreach (var swatch in imageBackgroundToggles)
            {
                swatch.ShowPictureOf(picked);
            }
        }
        bottomButtonState.SetState(BottomButtonState.Next);
        // Emptying the link withdraws an earlier photo choice; otherwise OnClickConfirm would send
        // the photo's link together with this picture.
        avatarLink = string.Empty;
    }

    private void OnBackground(AvatarElement element)
    {
        TurnOthersOff(imageBackgroundToggles, element);
        if (element.BackgroundPreset is not { } preset)
        {
            return;
        }

        var b = preset.BackgroundColor;
        var g = preset.GradientColor;
        currentImage?.SetBackgroundColour(b.R, b.G, b.B, b.A);
        currentImage?.SetGradientColour(g.R, g.G, g.B, g.A);
        // Stored in the same HtmlColour form that MarkCurrent compares and OnClickConfirm sends.
        backgroundColor = LobbyRules.HtmlColour(b);
        gradientColor = LobbyRules.HtmlColour(g);
    }

    /// <summary>The background step.</summary>
    public void OnClickNext()
    {
        // The step and the button are separate states, so each change of step has to set both;
        // OnAndroidBackPressed makes the reverse pair of changes.
        selectAvatarState.SetState(SelectAvatarState.Background);
        bottomButtonState.SetState(BottomButtonState.Confirm);
    }

    /// <summary>Sends the choice and closes the editor.</summary>
    public void OnClickConfirm()
    {
        Users?.UpdateAvatarInfo(avatarLink, imageId, backgroundColor, gradientColor);
        Close();
    }

    /// <summary>The back key returns from the background step to the pictures, else closes.</summary>
    public override void OnAndroidBackPressed()
    {
        if (selectAvatarState.CurrentKey == SelectAvatarState.Background)
        {
            // Just the step and button go back. The picture and background chosen so far stay in
            // the fields and in the preview.
            selectAvatarState.SetState(SelectAvatarState.Image);
            bottomButtonState.SetState(BottomButtonState.Next);
            return;
        }

        Close();
    }
}
