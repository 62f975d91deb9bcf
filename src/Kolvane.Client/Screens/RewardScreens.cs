using System.Globalization;
using Kolvane.Engine;
using Kolvane.Engine.Animation;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Social;
using Ostrand;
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
        if (cellAnimation is not null && cellAnimation.HasClip(AppearClip)) _ = cellAnimation.Play(AppearClip);
    }

    public void Defocus()
    {
        if (cellAnimation is not null && cellAnimation.HasClip(DefocusedClip)) _ = cellAnimation.Play(DefocusedClip);
        if (GetComponent<RectTransform>() is { } rt) rt.TweenScale(DefocusedScale, 0.25f).SetOwner(this);
    }
}

/// <summary>A picture reward in a user image.</summary>
public class RewardCellAvatar : RewardCell
{
    public override bool IsAvatar => true;

    protected override void Show(UserDatabaseManager? users, string id)
    {
        var data = users?.imageDatas.FirstOrDefault(i => i.UserImageId == id);
        Description = data?.Description ?? string.Empty;
        if (data is null || users is null || image is null) return;
        _ = ShowPicture(users, data.UserImageId, data.Sprite);
    }
}

/// <summary>A badge reward.</summary>
public class RewardCellBadge : RewardCell
{
    public override bool IsAvatar => false;

    protected override void Show(UserDatabaseManager? users, string id)
    {
        var data = users?.levelBadges.FirstOrDefault(b => b.Id == id);
        Description = data?.Description ?? string.Empty;
        if (data is null || users is null || image is null) return;
        _ = ShowPicture(users, data.Id, data.Sprite);
    }
}

/// <summary>
/// The rewards of a level-up: the pictures and badges the new level unlocks, one after the other in a strip; a
/// picture can be equipped, a badge shared; the last one's button closes the screen.
/// </summary>
public class RewardScreen : UIScreen<EmptyIntent>
{
    public enum EquipButtonState
    {
        None = 0,
        Equip = 1,
        Share = 2,
        Equipped = 3,
    }

    public enum ContinueButtonState
    {
        None = 0,
        Continue = 1,
        Close = 2,
    }

    public sealed class EquipUIState : UIState<EquipButtonState>
    {
    }

    public sealed class ContinueUIState : UIState<ContinueButtonState>
    {
    }

    public sealed class AvatarRewardsList : SimpleListView<RewardCellAvatar, string>
    {
    }

    public sealed class BadgeRewardsList : SimpleListView<RewardCellBadge, string>
    {
    }

    /// <summary>Seconds of the strip's slide to the focused reward.</summary>
    public const float SnapSeconds = 0.25f;

    public EquipUIState equipButtonStates = new();
    public ContinueUIState continueButtonStates = new();
    public AvatarRewardsList avatarsList = new();
    public BadgeRewardsList badgesList = new();
    public RectTransform? moveContainer;
    public Text? rewardDescription;
    public readonly List<RewardCell> allRewards = new();
    public int focusedRewardIndex;

    private EquipButtonState equipState;
    private ContinueButtonState continueState;

    public EquipButtonState EquipState
    {
        get => equipState;
        set
        {
            equipState = value;
            equipButtonStates.SetState(value);
        }
    }

    public ContinueButtonState ContinueState
    {
        get => continueState;
        set
        {
            continueState = value;
            continueButtonStates.SetState(value);
        }
    }

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var users = UserDatabaseManager.Require(Scene);
        avatarsList.SetItems(users.AvatarsForCurrentLevel.Select(i => i.UserImageId) ?? []);
        badgesList.SetItems(users.BadgesForCurrentLevel.Select(b => b.Id) ?? []);
        allRewards.Clear();
        allRewards.AddRange(avatarsList.Cells);
        allRewards.AddRange(badgesList.Cells);
        FocusReward(focusedRewardIndex);
    }

    /// <summary>The continue button: the next reward, or (on the last one) closing the screen.</summary>
    public void OnClickContinue()
    {
        if (ContinueState == ContinueButtonState.Close || focusedRewardIndex + 1 >= allRewards.Count)
        {
            Close();
            return;
        }

        focusedRewardIndex++;
        FocusReward(focusedRewardIndex);
    }

    /// <summary>Makes the focused picture the player's avatar (on the background they have).</summary>
    public void EquipReward()
    {
        var users = UserDatabaseManager.Require(Scene);
        var player = users.PlayerInfo;
        if (users is null || player is null || focusedRewardIndex >= allRewards.Count || !allRewards[focusedRewardIndex].IsAvatar) return;
        var id = allRewards[focusedRewardIndex].Model ?? string.Empty;
        users.UpdateAvatarInfo(string.Empty, id, player.backgroundColor, player.gradientColor);
        EquipState = EquipButtonState.Equipped;
    }

    /// <summary>Posts the reward to the player's feed with the invitation link.</summary>
    public void ShareReward()
    {
        var invites = KolvaneInviteManager.Require(Scene);
        FacebookConnection.Require(Scene).FeedShare(invites.Link ?? string.Empty, invites.RewardBody ?? string.Empty);
    }

    private void FocusReward(int index)
    {
        if (index < 0 || index >= allRewards.Count) return;
        if (index > 0) allRewards[index - 1].Defocus();
        var cell = allRewards[index];
        cell.Appear();
        SnapTo(index);
        EquipState = cell.IsAvatar ? EquipButtonState.Equip : EquipButtonState.Share;
        if (rewardDescription is not null) rewardDescription.Value = cell.Description;
        ContinueState = index == allRewards.Count - 1 ? ContinueButtonState.Close : ContinueButtonState.Continue;
    }

    /// <summary>Slides the strip so the focused reward sits in the middle.</summary>
    private void SnapTo(int targetIndex)
    {
        if (moveContainer is null || allRewards.Count == 0) return;
        var x = -0.5f * allRewards[0].MinimumWidth;
        for (var i = 0; i <= targetIndex; i++) x += allRewards[i].MinimumWidth;
        moveContainer.TweenAnchoredPositionX(-x, SnapSeconds).SetOwner(this);
    }

    /// <summary>The strip's target position for a focus (for tests and tools).</summary>
    public float SnapTarget(int targetIndex)
    {
        var x = -0.5f * allRewards[0].MinimumWidth;
        for (var i = 0; i <= targetIndex; i++) x += allRewards[i].MinimumWidth;
        return -x;
    }
}

/// <summary>
/// Answering a rematch challenge: the opponent's picture and level and ten seconds to accept or decline; the screen
/// closes by itself when the time is up.
/// </summary>
public class RematchScreen : UIScreen<InGameScreenIntent>
{
    public const float AnswerSeconds = 10f;

    public Text? timerLabel;
    public UserImage[] opponentAvatars = [];
    public Text[] opponentLevels = [];
    public float timer;

    private bool closed;

    public string GameId => Intent?.GameId ?? string.Empty;

    public override void OnScreenLoading()
    {
        base.OnScreenLoading();
        var games = GameManager.Require(Scene);
        var users = UserDatabaseManager.Require(Scene);
        if (games.Games.TryGetValue(GameId, out var game))
        {
            var id = game.gameData.OpponentId.ToString(CultureInfo.InvariantCulture);
            foreach (var a in opponentAvatars) a.InitializeWithUserId(id, false);
            var level = (long)(users.GetInfo(id)?.level ?? 0);
            foreach (var t in opponentLevels) t.Value = level.ToString(CultureInfo.InvariantCulture);
        }

        timer = AnswerSeconds;
        Show();
    }

    protected override void Update()
    {
        if (timer <= 0f || closed) return;
        timer -= Scene.Time.DeltaTime;
        if ((int)timer <= 0)
        {
            closed = true;
            Close();
            return;
        }

        Show();
    }

    private void Show()
    {
        if (timerLabel is not null) timerLabel.Value = ((int)Math.Max(0f, timer)).ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickAccept()
    {
        GameServerFacade.Require(Scene).AcceptChallenge(GameId);
        Close();
    }

    public void OnClickDecline()
    {
        GameServerFacade.Require(Scene).DeclineChallenge(GameId);
        Close();
    }
}
