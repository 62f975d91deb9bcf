using Kolvane.Network;

namespace Kolvane.Domain;

/// <summary>What sends the player's placements of a daily challenge to the server (the protocol facade).</summary>
public interface IDailyMoveSender
{
    void SendMoveDailyChallenge(string date, MoveData[] moveDatas);
}
