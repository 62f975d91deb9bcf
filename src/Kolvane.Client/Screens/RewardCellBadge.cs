/*
 * Finds the badge in levelBadges by the cell's id and starts its picture load; an unknown id
 * leaves the description empty and starts no load.
 */
using Kolvane.Domain;

namespace Kolvane.Screens;

/// <summary>A badge reward.</summary>
public class RewardCellBadge : RewardCell
{
    public override bool IsAvatar => false;

    protected override void Show(UserDatabaseManager? users, string id)
    {
        var data = users?.levelBadges.FirstOrDefault(b => b.Id == id);
        Description = data?.Description ?? string.Empty;
        if (data is null || users is null || image is null)
        {
            return;
        }

        _ = ShowPicture(users, data.Id, data.Sprite);
    }
}
