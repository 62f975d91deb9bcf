/*
 * Finds the oldest game between two players that is still an invite or active, whichever of them
 * is player_a; null without one.
 */
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Store;

// Open games by pair of players.
public sealed partial class PostgresStore
{
    public string? FindOpenGameBetween(long a, long b) => Scalar(
        "SELECT id FROM games WHERE ((player_a = $1 AND player_b = $2) OR (player_a = $2 AND player_b = $1)) AND status IN ($3, $4) " +
        "ORDER BY created_at LIMIT 1",
        a, b, GameData.StatusInvite, GameData.StatusActive) as string;
}
