namespace Kolvane.Domain.Avatars;

/// <summary>One avatar picture of the catalogue.</summary>
public sealed class UserImageData
{
    public UserImageData(string userImageId, string description, DrawnPicture sprite, int unlockLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(userImageId);
        UserImageId = userImageId;
        Description = description ?? "";
        Sprite = sprite ?? throw new ArgumentNullException(nameof(sprite));
        UnlockLevel = unlockLevel;
    }

    /// <summary>The id the server knows the picture by ("avatar_01" …).</summary>
    public string UserImageId { get; }

    public string Description { get; }

    /// <summary>The picture: a character on a transparent square, meant to sit on the user image's coloured disc.</summary>
    public DrawnPicture Sprite { get; }

    /// <summary>The player level from which the picture may be chosen; the user database sets it from the catalogue position.</summary>
    public int UnlockLevel { get; set; }

    public override string ToString() => UserImageId;
}
