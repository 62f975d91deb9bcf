namespace Kolvane.Domain;

/// <summary>What asks the server for the player's profile again (the protocol facade), e.g. when energy refills.</summary>
public interface IProfileRequester
{
    void GetUserProfile();
}
