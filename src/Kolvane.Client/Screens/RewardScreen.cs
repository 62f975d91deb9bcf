using Kolvane.Domain;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Social;
using Ostrand.UI;

namespace Kolvane.Screens;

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
        if (users is null || player is null || focusedRewardIndex >= allRewards.Count || !allRewards[focusedRewardIndex].IsAvatar)
        {
            return;
        }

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
        if (index < 0 || index >= allRewards.Count)
        {
            return;
        }

        if (index > 0)
        {
            allRewards[index - 1].Defocus();
        }

        var cell = allRewards[index];
        cell.Appear();
        SnapTo(index);
        EquipState = cell.IsAvatar ? EquipButtonState.Equip : EquipButtonState.Share;
        if (rewardDescription is not null)
        {
            rewardDescription.Value = cell.Description;
        }

        ContinueState = index == allRewards.Count - 1 ? ContinueButtonState.Close : ContinueButtonState.Continue;
    }

    /// <summary>Slides the strip so the focused reward sits in the middle.</summary>
    private void SnapTo(int targetIndex)
    {
        if (moveContainer is null || allRewards.Count == 0)
        {
            return;
        }

        var x = -0.5f * allRewards[0].MinimumWidth;
        for (var i = 0; i <= targetIndex; i++)
        {
            x += allRewards[i].MinimumWidth;
        }

        moveContainer.TweenAnchoredPositionX(-x, SnapSeconds).SetOwner(this);
    }

    /// <summary>The strip's target position for a focus (for tests and tools).</summary>
    public float SnapTarget(int targetIndex)
    {
        var x = -0.5f * allRewards[0].MinimumWidth;
        for (var i = 0; i <= targetIndex; i++)
        {
            x += allRewards[i].MinimumWidth;
        }

        return -x;
    }
}
