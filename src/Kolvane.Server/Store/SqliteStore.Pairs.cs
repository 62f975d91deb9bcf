/*
 * Finds an invited or active game between two players, whichever of them is player_a; the earliest
 * created wins when there are several, and null means there is none.
 */
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Store;

// Open games by pair of players.
public sealed partial class SqliteStore
{
    public string? FindOpenGameBetween(long a, long b) => Read(c =>
    {
        using var cmd = Cmd(c, null,
            "SELECT id FROM games WHERE ((player_a = $a AND player_b = $b) OR (player_a = $b AND player_b = $a)) AND status IN ($i, $s) " +
            "ORDER BY created_at LIMIT 1",
            ("$a", a), ("$b", b), ("$i", GameData.StatusInvite), ("$s", GameData.StatusActive));
        return cmd.ExecuteScalar() as string;
    });
}
