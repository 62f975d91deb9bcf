using Kolvane.Models;
using Kolvane.Network;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// One game as the client holds it: 81 cells (index = row × 9 + column) filled from the server's grid, the record
/// it was built from, and for the tutorial game the cells its script uses. Three flags of the game live in the
/// preferences under a prefix followed directly by the game id; they are read and written on every access.
/// </summary>
public sealed class Game
{
    public const int CellCount = 81;
    public const string LastMovePrefix = "last_move_";
    public const string LastUpdatePrefix = "last_update_";
    public const string ResultScreenShowedPrefix = "result_screen_showed";

    private readonly TypedPreferences preferences;

    public Game(GameData gameData, TypedPreferences? preferences = null)
    {
        this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        this.preferences = preferences ?? OSTPlayerPrefs.Current;
        cells = new GameFieldCell[CellCount];
        for (var i = 0; i < CellCount; i++)
        {
            cells[i] = new GameFieldCell();
        }
    }

    /// <summary>The board, index = row × 9 + column.</summary>
    public readonly GameFieldCell[] cells;

    /// <summary>The server's record the game was built from.</summary>
    public readonly GameData gameData;

    /// <summary>Only for the tutorial game: the cells the tutorial script uses, in order; null otherwise.</summary>
    public int[]? moves;

    public string GameId => gameData.GameId ?? string.Empty;

    /// <summary>The board has already played back this game's last turn ("last_move_" + id; 1 = true; default false).</summary>
    public bool IsLastMoveShowed
    {
        get => preferences.GetInt(LastMovePrefix + GameId, 0) == 1;
        set => preferences.SetInt(LastMovePrefix + GameId, value ? 1 : 0);
    }

    /// <summary>The <c>updated_at</c> the analytics facade saw last ("last_update_" + id; default empty).</summary>
    public string LastUpdate
    {
        get => preferences.GetString(LastUpdatePrefix + GameId, string.Empty);
        set => preferences.SetString(LastUpdatePrefix + GameId, value ?? string.Empty);
    }

    /// <summary>The player has seen the result screen of this finished game ("result_screen_showed" + id; default true).</summary>
    public bool IsResultScreenShowed
    {
        get => preferences.GetInt(ResultScreenShowedPrefix + GameId, 1) == 1;
        set => preferences.SetInt(ResultScreenShowedPrefix + GameId, value ? 1 : 0);
    }

    /// <summary>
    /// Writes one grid entry (cell, number, owner) into the board. The number always replaces the cell's; a
    /// non-zero owner replaces its owner (sign-extended), 0 leaves it (a given number). An entry with fewer than
    /// three numbers or a cell outside 0..80 is skipped: the board has no such cell.
    /// </summary>
    public static void ApplyMove(Game game, int[]? move)
    {
        ArgumentNullException.ThrowIfNull(game);
        if (move is not { Length: >= 3 } || move[0] < 0 || move[0] >= CellCount)
        {
            return;
        }

        var cell = game.cells[move[0]];
        cell.Number = move[1];
        if (move[2] != 0)
        {
            cell.PlayerId = move[2];
        }
    }
}
