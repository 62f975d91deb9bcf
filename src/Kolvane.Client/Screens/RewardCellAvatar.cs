/*
 * Finds a reward's picture entry by its id and leaves the asynchronous drawing to the base cell.
 */
using Kolvane.Domain;

namespace Kolvane.Screens;

/// <summary>A picture reward in a user image.</summary>
public class RewardCellAvatar : RewardCell
{
    public override bool IsAvatar => true;

    protected override void Show(UserDatabaseManager? users, string id)
    {
        var data = users?.imageDatas.FirstOrDefault(i => i.UserImageId == id);
        // Set before the early return, so an unknown id clears the previous description.
        Description = data?.Description ?? string.Empty;
        if (data is null || users is null || image is null)
        {
            return;
        }

        _ = ShowPicture(users, data.UserImageId, data.Sprite);
    }
}
