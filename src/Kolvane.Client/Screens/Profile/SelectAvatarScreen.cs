using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.UI;
using Kolvane.Social;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.UI;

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

    public UserPicture? image;
    public Toggle? toggle;
    public SceneObject? lockFade;
    public Text? lockLevel;
    public SceneObject? newLabel;
    public Sprite? sprite;

    private string avatarLink = string.Empty;
    private bool isLocked;
    private UserImageData? imageData;
    private UserBackgroundPreset? backgroundPreset;

    public string AvatarLink => avatarLink;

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
        get => imageData is not null && OSTPlayerPrefs.For(Scene).GetInt(NewAvatarPrefixKey + imageData.userImageId, 1) == 1;
        set
        {
            if (imageData is not null) OSTPlayerPrefs.For(Scene).SetInt(NewAvatarPrefixKey + imageData.userImageId, value ? 1 : 0);
        }
    }

    public UserImageData? ImageData
    {
        get => imageData;
        set
        {
            imageData = value;
            if (value is null) return;
            var player = UserDatabaseManager.InstanceIn(Scene)?.PlayerInfo;
            image?.ShowLook(player?.name, UserPicture.ColourOf(player, player?.id ?? string.Empty), UserPicture.GradientOf(player), value.userImageId);
            IsLocked = (player?.level ?? 0) < value.unlockLevel;
            if (lockLevel is not null) lockLevel.Value = value.unlockLevel.ToString(CultureInfo.InvariantCulture);
            newLabel?.SetActive(IsNew && !IsLocked && value.unlockLevel > 1);
            IsNew = false;
        }
    }

    public UserBackgroundPreset? BackgroundPreset
    {
        get => backgroundPreset;
        set
        {
            backgroundPreset = value;
            if (value is null) return;
            var player = UserDatabaseManager.InstanceIn(Scene)?.PlayerInfo;
            image?.ShowLook(player?.name, value.Background, value.Gradient, player?.userImageId);
        }
    }

    /// <summary>The social photo: downloads it, shows it and unlocks the element; a failed download changes nothing.</summary>
    public async Task SetFacebookAvatar(string link)
    {
        avatarLink = link ?? string.Empty;
        var downloaded = await LobbyServices.For(Scene).LoadPicture(avatarLink);
        if (downloaded is null || !IsAlive) return;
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
    public UserPicture? currentImage;
    public List<AvatarElement> imageToggles = new();
    public List<AvatarElement> imageBackgroundToggles = new();
    public string avatarLink = string.Empty;
    public string imageId = string.Empty;
    public string backgroundColor = string.Empty;
    public string gradientColor = string.Empty;

    private IAvatarCatalogue Catalogue => AvatarCatalogue.For(Scene);

    private bool SocialLoggedIn => FacebookConnection.InstanceIn(Scene)?.IsLoggedIn == true;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        selectAvatarState.SetState(SelectAvatarState.Image);
        bottomButtonState.SetState(BottomButtonState.Confirm);
        var users = UserDatabaseManager.InstanceIn(Scene);
        var player = users?.PlayerInfo;

        imageToggles.Clear();
        if (imageRoot is not null)
        {
            for (var i = imageRoot.ChildCount - 1; i >= 0; i--) DestroyImmediate(imageRoot.GetChild(i));
            var photoLink = PhotoLink(player);
            if (photoLink.Length > 0 && SocialLoggedIn && imageToggleTemplate is not null)
            {
                var social = AddElement(imageToggleTemplate, imageRoot, imageToggles);
                social.IsLocked = true;
                _ = social.SetFacebookAvatar(photoLink);
                Bind(social, () => OnFacebookPicture(social));
            }

            foreach (var data in Catalogue.Images)
            {
                if (imageToggleTemplate is null) break;
                var element = AddElement(imageToggleTemplate, imageRoot, imageToggles);
                element.ImageData = data;
                if (element.toggle is not null) element.toggle.Interactable = !element.IsLocked;
                Bind(element, () => OnPicture(element));
            }
        }

        imageBackgroundToggles.Clear();
        if (imageBackgroundRoot is not null)
        {
            for (var i = imageBackgroundRoot.ChildCount - 1; i >= 0; i--) DestroyImmediate(imageBackgroundRoot.GetChild(i));
            foreach (var preset in Catalogue.Backgrounds)
            {
                if (imageBackgroundToggleTemplate is null) break;
                var element = AddElement(imageBackgroundToggleTemplate, imageBackgroundRoot, imageBackgroundToggles);
                element.BackgroundPreset = preset;
                Bind(element, () => OnBackground(element));
            }
        }

        if (users is not null) currentImage?.InitializeWithUserId(users.PlayerId, false);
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
        if ((backgroundColor.Length == 0 || gradientColor.Length == 0) && Catalogue.Backgrounds.Count > 0)
        {
            backgroundColor = AvatarCatalogue.Hex(Catalogue.Backgrounds[0].Background);
            gradientColor = AvatarCatalogue.Hex(Catalogue.Backgrounds[0].Gradient);
        }
    }

    /// <summary>The social photo of the player's profile: its stored link, else the picture address the server gave.</summary>
    private static string PhotoLink(UserDatabaseManager.UserInfo? player) =>
        player is null ? string.Empty : player.avatarLink.Length > 0 ? player.avatarLink : player.avatarUrl;

    private static AvatarElement AddElement(Template<AvatarElement> template, SceneObject parent, List<AvatarElement> list)
    {
        var element = template.Instantiate(parent);
        if (element.GetComponent<RectTransform>() is { } rt) rt.LocalScale = System.Numerics.Vector2.One;
        list.Add(element);
        return element;
    }

    private static void Bind(AvatarElement element, Action onSelected) =>
        element.toggle?.OnValueChanged.AddListener(isOn =>
        {
            if (isOn) onSelected();
        });

    private void TurnOthersOff(List<AvatarElement> list, AvatarElement keep)
    {
        foreach (var e in list)
        {
            if (!ReferenceEquals(e, keep) && e.toggle is { IsOn: true } t) t.IsOn = false;
        }
    }

    private void OnFacebookPicture(AvatarElement element)
    {
        TurnOthersOff(imageToggles, element);
        if (element.sprite is not null) currentImage?.SetUserImage(element.sprite);
        bottomButtonState.SetState(BottomButtonState.Confirm);
        avatarLink = element.AvatarLink;
    }

    private void OnPicture(AvatarElement element)
    {
        TurnOthersOff(imageToggles, element);
        var player = UserDatabaseManager.InstanceIn(Scene)?.PlayerInfo;
        imageId = element.ImageData?.userImageId ?? string.Empty;
        currentImage?.SetUserImage(null);
        currentImage?.ShowLook(player?.name, ColourOr(backgroundColor, Palette0), ColourOr(gradientColor, null), imageId);
        bottomButtonState.SetState(BottomButtonState.Next);
        avatarLink = string.Empty;
    }

    private void OnBackground(AvatarElement element)
    {
        TurnOthersOff(imageBackgroundToggles, element);
        if (element.BackgroundPreset is not { } preset) return;
        var player = UserDatabaseManager.InstanceIn(Scene)?.PlayerInfo;
        currentImage?.ShowLook(player?.name, preset.Background, preset.Gradient, imageId);
        backgroundColor = AvatarCatalogue.Hex(preset.Background);
        gradientColor = AvatarCatalogue.Hex(preset.Gradient);
    }

    private static readonly Color Palette0 = Color.FromHex("#6C8EF5");

    private static Color ColourOr(string hex, Color fallback) => ColourOr(hex, (Color?)fallback) ?? fallback;

    private static Color? ColourOr(string hex, Color? fallback)
    {
        try
        {
            return hex.Length > 0 ? Color.FromHex(hex) with { A = 1f } : fallback;
        }
        catch (FormatException)
        {
            return fallback;
        }
    }

    /// <summary>The background step.</summary>
    public void OnClickNext()
    {
        selectAvatarState.SetState(SelectAvatarState.Background);
        bottomButtonState.SetState(BottomButtonState.Confirm);
    }

    /// <summary>Sends the choice and closes the editor.</summary>
    public void OnClickConfirm()
    {
        Catalogue.UpdateAvatarInfo(Scene, avatarLink, imageId, backgroundColor, gradientColor);
        Close();
    }

    /// <summary>The back key returns from the background step to the pictures, else closes.</summary>
    public override void OnAndroidBackPressed()
    {
        if (selectAvatarState.CurrentKey == SelectAvatarState.Background)
        {
            selectAvatarState.SetState(SelectAvatarState.Image);
            bottomButtonState.SetState(BottomButtonState.Next);
            return;
        }

        Close();
    }
}
