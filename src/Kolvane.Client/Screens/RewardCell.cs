using Kolvane.Domain;
using Kolvane.Domain.Avatars;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Ostrand.UI;

namespace Kolvane.Screens;

/// <summary>One reward of the reward screen (a picture or a badge), shown only once it is focused.</summary>
public abstract class RewardCell : ListViewCell<string>
{
    public const string AppearClip = "Animation_Element_Reward_Appear";
    public const string DefocusedClip = "Animation_Element_Reward_Defocused";

    /// <summary>The scale a cell shrinks to when the next one takes the focus.</summary>
    public const float DefocusedScale = 0.7f;

    public ClipPlayer? cellAnimation;

    /// <summary>The reward's picture.</summary>
    public Image? image;

    /// <summary>The catalogue description of the reward.</summary>
    public string Description { get; protected set; } = string.Empty;

    /// <summary>The reward is a picture the player can equip.</summary>
    public abstract bool IsAvatar { get; }

    /// <summary>Renders the catalogue picture (cached by <paramref name="key"/>) and shows it once it is ready.</summary>
    protected async Task ShowPicture(UserDatabaseManager users, string key, DrawnPicture picture)
    {
        var sprite = await users.Pictures.PictureSprite(key, picture, AvatarCatalogue.PictureSize);
        if (sprite is not null && image is { IsAlive: true } img)
        {
            img.Sprite = sprite;
            img.Color = Color.White;
        }
    }

    /// <summary>The cell's width in the strip.</summary>
    public float MinimumWidth => GetComponent<LayoutElement>()?.PreferredWidth ?? GetComponent<RectTransform>()?.Size.X ?? 0f;

    protected override void ModelUpdated()
    {
        base.ModelUpdated();
        SceneObject.SetActive(false);
        Show(UserDatabaseManager.Require(Scene), Model ?? string.Empty);
    }

    /// <summary>Takes the picture and description of the catalogue entry <paramref name="id"/>.</summary>
    protected abstract void Show(UserDatabaseManager? users, string id);

    public void Appear()
    {
        SceneObject.SetActive(true);
        if (cellAnimation is not null && cellAnimation.HasClip(AppearClip))
        {
            _ = cellAnimation.Play(AppearClip);
        }
    }

    public void Defocus()
    {
        if (cellAnimation is not null && cellAnimation.HasClip(DefocusedClip))
        {
            _ = cellAnimation.Play(DefocusedClip);
        }

        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.TweenScale(DefocusedScale, 0.25f).SetOwner(this);
        }
    }
}
