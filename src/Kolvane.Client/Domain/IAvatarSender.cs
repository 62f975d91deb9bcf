namespace Kolvane.Domain;

/// <summary>What sends the player's chosen avatar to the server (the protocol facade).</summary>
public interface IAvatarSender
{
    void UpdateCustomAvatar(string imageId, string background, string gradient, bool useFacebookAvatarIfExists);
}
