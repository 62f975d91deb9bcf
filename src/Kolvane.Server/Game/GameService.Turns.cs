/*
 * Moves a game through its life: an invitation is activated or closed, turns are assigned,
 * started, scored and passed, and the game finishes or expires. NextDue computes when RunDueAsync
 * should run, and RunDue then tests the same deadlines against the record, so the two must change
 * together. Methods that take a Tx edit its copy of the game and queue user updates and pushes on
 * it; ChangeAsync holds the gate, stores and publishes the result, then runs the pushes. EndTurn
 * either hands the turn to the opponent through AssignTurn or calls Finish.
 */
using Kolvane.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game;

public sealed partial class GameService
{
    private TimeSpan TurnLength => TimeSpan.FromSeconds(o.TurnLengthSeconds);
    /// <summary>
    /// The countdown in the view uses the turn length alone, so it reaches zero while the grace
    /// still runs: with 60 seconds and 5 of grace, the turn is ended at 65.
    /// </summary>
    private TimeSpan TurnDeadline => TimeSpan.FromSeconds(o.TurnLengthSeconds + o.TurnGraceSeconds);

    /// <summary>
    /// With limits of 2 and 6 seconds, a draw of 0.5 gives 4. A maximum below the minimum counts as
    /// no spread, so the delay is then the minimum.
    /// </summary>
    private TimeSpan BotThink() =>
        TimeSpan.FromSeconds(o.BotThinkMinSeconds + random.Random.NextDouble() * Math.Max(0, o.BotThinkMaxSeconds - o.BotThinkMinSeconds));

    private bool IsBot(long userId) => users.Find(userId)?.IsBot == true;

    /// <summary>When something is next due in the game without anyone acting, or null.</summary>
    internal DateTimeOffset? NextDue(GameRecord g)
    {
        switch (g.Status)
        {
            case GameData.StatusInvite:
                {
                    var lapse = g.CreatedAt + TimeSpan.FromSeconds(o.InviteLifetimeSeconds);
                    // Whichever comes first, since only one time is planned per game; the commit
                    // that follows plans the next.
                    return g.BotDueAt is { } bot && bot < lapse ? bot : lapse;
                }
            case GameData.StatusActive:
                if (g.TurnStartedAt is { } started)
                {
                    return started + TurnDeadline;
                }

                if (IsBot(g.TurnUserId))
                {
                    // Without a planned time the bot is due from the moment it got the turn, that
                    // is, at once.
                    return g.BotDueAt ?? g.TurnAssignedAt;
                }

                return g.TurnAssignedAt + TimeSpan.FromSeconds(o.StartTurnTimeoutSeconds);
            default:
                return null;
        }
    }

    /// <summary>Called by the scheduler when a game's deadline has come: lapses, time-outs, expiry and bot moves.</summary>
    internal async Task RunDueAsync(string gameId)
    {
        try
        {
            await ChangeAsync(gameId, tx =>
            {
                // A Tx starts out as changed; clearing this makes ChangeAsync drop the copy unless
                // RunDue finds work.
                tx.Changed = false;
                RunDue(tx);
                // Nothing was due after all (the plan was early): plan again. This runs under the game's gate, so
                // it cannot overwrite the plan of a change that commits after it.
                if (!tx.Changed && NextDue(tx.Game) is { } next)
                {
                    // A time already past is moved a second ahead, so a deadline that RunDue did
                    // not act on cannot make the scheduler loop without pause.
                    Scheduler?.Schedule(gameId, next > tx.Now ? next : tx.Now + TimeSpan.FromSeconds(1));
                }
            });
        }
        catch (Refusal)
        {
        }
        catch (Exception ex)
        {
            log.LogError(ex, "Scheduled work of game {Game} failed; retrying in a second", gameId);
            // The retry starts from whichever record is current by then, not from the failed copy.
            Scheduler?.Schedule(gameId, Now + TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Does what is due now in the game, if anything; sets <c>tx.Changed</c> when it changed the game.</summary>
    private void RunDue(Tx tx)
    {
        var g = tx.Game;
        var now = tx.Now;
        if (g.Status == GameData.StatusInvite)
        {
            // The lapse is tested before the bot's answer, so when both times have passed, as
            // after a long stop, the invitation closes instead of starting.
            if (now >= g.CreatedAt + TimeSpan.FromSeconds(o.InviteLifetimeSeconds))
            {
                tx.Changed = true;
                CloseInvite(tx);
            }
            else if (g.BotDueAt is { } due && now >= due && IsBot(g.PlayerB))
            {
                tx.Changed = true;
                Activate(tx);
            }
            return;
        }
        if (g.Status != GameData.StatusActive)
        {
            return;
        }

        if (g.TurnStartedAt is { } started)
        {
            if (now >= started + TurnDeadline)
            {
                tx.Changed = true;
                // Running out of time costs the turn, not the game: no points, and the opponent is
                // next.
                EndTurn(tx, g.TurnUserId, EmptyTurn(g));
                PushTurn(tx);
            }
            return;
        }
        if (IsBot(g.TurnUserId))
        {
            if (now >= (g.BotDueAt ?? g.TurnAssignedAt))
            {
                tx.Changed = true;
                PlayBotTurn(tx);
            }
            return;
        }
        if (now >= g.TurnAssignedAt + TimeSpan.FromSeconds(o.StartTurnTimeoutSeconds))
        {
            tx.Changed = true;
            // Not starting a turn in time loses the game, whatever the scores: the waiting
            // opponent is the winner.
            Finish(tx, GameData.StatusExpired, g.Other(g.TurnUserId));
        }
    }

    private ScoredTurn EmptyTurn(GameRecord g) =>
        new(true, null, [], [], (byte[])g.Board.Clone(), 0, 0, 0, 0, false);

    /// <summary>Starts an accepted invitation: the inviter moves first; players who are not friends spend energy.</summary>
    private void Activate(Tx tx)
    {
        var g = tx.Game;
        g.Status = GameData.StatusActive;
        g.ActivatedAt = tx.Now;
        g.BotDueAt = null;
        AssignTurn(tx, g.PlayerA);
        if (!g.FriendGame)
        {
            foreach (var p in new[] { g.PlayerA, g.PlayerB })
            {
                // Only queued here; it is applied when the commit stores the game together with
                // its users.
                tx.UserChanges.Add((p, u => users.SpendEnergy(u, tx.Now)));
            }
        }
        tx.AfterCommit.Add(done =>
        {
            SendGame(done.PlayerA, MessageKinds.GameActive, done);
            SendGame(done.PlayerB, MessageKinds.GameActive, done);
        });
    }

    /// <summary>Ends an invitation that was declined, withdrawn or lapsed; it leaves both players' lists.</summary>
    private void CloseInvite(Tx tx)
    {
        var g = tx.Game;
        g.Status = GameData.StatusExpired;
        g.WinnerId = null;
        g.BotDueAt = null;
        g.FinishedAt = tx.Now;
        g.HiddenA = g.HiddenB = true;
        tx.AfterCommit.Add(done =>
        {
            foreach (var p in new[] { done.PlayerA, done.PlayerB })
            {
                SendGame(p, MessageKinds.RematchDeclined, done);
                conns.Send(p, MessageKinds.GameHidden, new GameInitiatedResponse { GameId = done.Id });
            }
        });
    }

    /// <summary>
    /// Assigning does not start the clock. TurnStartedAt stays null until StartTurn, and meanwhile
    /// the start timeout, or the bot's thinking time, counts from TurnAssignedAt.
    /// </summary>
    private void AssignTurn(Tx tx, long userId)
    {
        var g = tx.Game;
        g.TurnUserId = userId;
        g.TurnAssignedAt = tx.Now;
        g.TurnStartedAt = null;
        g.Dealt = [];
        g.BotDueAt = IsBot(userId) ? tx.Now + BotThink() : null;
    }

    /// <summary>Deals the numbers of a turn that starts now.</summary>
    private void StartTurn(Tx tx)
    {
        var g = tx.Game;
        g.Dealt = rules.Deal(g.Board, g.Solution, o.NumbersPerTurn, random.Random);
        g.TurnStartedAt = tx.Now;
    }

    /// <summary>Applies a scored turn of <paramref name="player"/> and passes the turn, or finishes a full board.</summary>
    private void EndTurn(Tx tx, long player, ScoredTurn scored)
    {
        var g = tx.Game;
        // Copies stamped with the player, because they are kept in LastTurn. Only the correct
        // moves reach the board; the incorrect ones are just recorded.
        var valid = scored.Correct.Select(m => Stamp(m, player)).ToList();
        var invalid = scored.Incorrect.Select(m => Stamp(m, player)).ToList();
        foreach (var m in valid)
        {
            g.Board[m.Index] = (byte)m.Value;
            g.Owners[m.Index] = player;
        }
        var s = g.ScoreOf(player);
        s.Total += scored.TotalPoints;
        s.Rows += scored.RowsPoints;
        s.Columns += scored.ColumnsPoints;
        s.Squares += scored.SquaresPoints;
        g.LastTurn = new TurnRecord { PlayerId = player, Valid = valid, Invalid = invalid };
        g.TurnCount++;
        g.Dealt = [];
        g.TurnStartedAt = null;
        // Zero marks an empty cell, so an index below 0 means none is left. The scan also catches
        // a full board when the scored turn does not report one, as with EmptyTurn.
        if (scored.BoardFull || Array.IndexOf(g.Board, (byte)0) < 0)
        {
            Finish(tx, GameData.StatusCompleted, WinnerByPoints(g));
            return;
        }
        AssignTurn(tx, g.Other(player));
    }

    /// <summary>More points wins; equal points is a draw (no winner).</summary>
    internal static long? WinnerByPoints(GameRecord g) =>
        g.ScoreA.Total == g.ScoreB.Total ? null : g.ScoreA.Total > g.ScoreB.Total ? g.PlayerA : g.PlayerB;

    private static MoveRecord Stamp(MoveRecord m, long player) => new()
    {
        Index = m.Index,
        Value = m.Value,
        Player = player,
        Rows = m.Rows,
        Columns = m.Columns,
        Squares = m.Squares,
        Total = m.Total,
    };

    /// <summary>Pushes a finished turn to both players (unless it finished the game, which pushes the result).</summary>
    private void PushTurn(Tx tx)
    {
        // Decided at commit time on the stored record, so callers may queue this after EndTurn
        // without knowing whether it finished the game.
        tx.AfterCommit.Add(done =>
        {
            if (done.IsFinished)
            {
                return;
            }

            SendGame(done.PlayerA, MessageKinds.Step, done);
            SendGame(done.PlayerB, MessageKinds.Step, done);
        });
    }

    /// <summary>Finishes the game: statistics and experience for both players, the result pushed to each.</summary>
    private void Finish(Tx tx, string status, long? winner)
    {
        var g = tx.Game;
        g.Status = status;
        g.WinnerId = winner;
        g.FinishedAt = tx.Now;
        g.TurnStartedAt = null;
        g.Dealt = [];
        g.BotDueAt = null;
        foreach (var p in new[] { g.PlayerA, g.PlayerB })
        {
            // Read now, so the turn's points must already be in the score; EndTurn adds them
            // before it calls Finish.
            var own = g.ScoreOf(p).Total;
            var won = winner == p;
            tx.UserChanges.Add((p, u =>
            {
                u.GamesPlayed++;
                // A negative total adds nothing: -4 leaves the experience as it was, while the
                // game still counts as played.
                u.Xp += Math.Max(0, own);
                u.TopScore = Math.Max(u.TopScore, own);
                if (won)
                {
                    u.GamesWon++;
                    u.CurrentStreak++;
                    u.LongestStreak = Math.Max(u.LongestStreak, u.CurrentStreak);
                }
                else
                {
                    // A draw has no winner, so it ends the streak of both players.
                    u.CurrentStreak = 0;
                }
            }
            ));
        }
        tx.AfterCommit.Add(done =>
        {
            SendCompleted(done.PlayerA, done);
            SendCompleted(done.PlayerB, done);
        });
    }

    /// <summary>
    /// Starts and ends the turn within one change, so the stored record goes straight to the state
    /// after it. StartTurn must come first, because planning and scoring both use the dealt
    /// numbers.
    /// </summary>
    private void PlayBotTurn(Tx tx)
    {
        var g = tx.Game;
        var bot = users.Get(g.TurnUserId);
        StartTurn(tx);
        var plan = rules.PlanBot(g.Board, g.Solution, g.Dealt, bot.BotAccuracy, random.Random);
        var scored = rules.Score(g.Board, g.Solution, plan, g.Dealt, bot.Id);
        if (!scored.Accepted)
        {
            log.LogWarning("Bot {Bot} planned a refused turn in game {Game}: {Reason}", bot.Id, g.Id, scored.Refusal);
            // The turn still passes, so a refused plan cannot leave the game waiting on the bot.
            scored = EmptyTurn(g);
        }
        EndTurn(tx, bot.Id, scored);
        PushTurn(tx);
    }
}
