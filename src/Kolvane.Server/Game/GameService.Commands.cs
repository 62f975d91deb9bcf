/*
 * Carries out the commands players send: matchmaking, invitations, nudges, emoji, profile changes
 * and turns. A command that is not allowed throws Refusal with a short code. Changes to an
 * existing game go through ChangeAsync, whose callback checks the caller and the game's status
 * before it edits tx.Game; new games are built as a record with a Tx and handed to
 * CreateGameAsync. Charges and pushes that depend on the outcome are queued on the Tx, while
 * direct answers go through the CommandContext. A random game starts from a ticket in Queue, which
 * the same player can instead exchange for a bot game or withdraw.
 */
using System.Text.RegularExpressions;
using Kolvane.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Game;

/// <summary>Who sent a command, and where its direct answer goes.</summary>
public sealed class CommandContext(long userId, Action<string, object> reply)
{
    public long UserId { get; } = userId;

    /// <summary>
    /// Answers through the delegate given at construction, unlike conns.Send, which addresses a
    /// user by id.
    /// </summary>
    public void Reply(string kind, object payload) => reply(kind, payload);
}

public sealed partial class GameService
{
    /// <summary>Who waits for a random opponent: this server's own list, or one shared by every node.</summary>
    internal IMatchQueue Queue { get; set; } = new LocalMatchQueue();

    // ----- matchmaking -----

    public async Task NewGameAsync(CommandContext ctx)
    {
        // One clock reading serves the energy check, the new record and the charges, so they all
        // judge the same moment.
        var now = Now;
        var me = users.Get(ctx.UserId);
        if (!users.CanSpendEnergy(me, now))
        {
            // The profile must go out before the throw, which ends the command.
            UserProfile(ctx);
            throw new Refusal("no_energy");
        }
        var mine = new MatchTicket(NewId('t'), ctx.UserId);
        // Two players may have only one open game with each other, so the caller's open opponents
        // go along with the ticket.
        var (waitingId, partner) = await Queue.JoinAsync(mine, o.MatchmakingEnabled, OpenOpponentsOf(ctx.UserId).ToHashSet());
        if (waitingId is not null)
        {
            // A ticket id came back, so the answer names that one instead of the new ticket, and
            // no game is made here.
            ctx.Reply(MessageKinds.GameInitiated, new GameInitiatedResponse { GameId = waitingId });
            return;
        }
        // The GameId sent here is the ticket's id, the one BotRequestAsync and AbortAsync expect
        // back. It is sent before any game is created, so the client hears of its request before
        // it hears GameActive.
        ctx.Reply(MessageKinds.GameInitiated, new GameInitiatedResponse { GameId = mine.Id });
        if (partner is null)
        {
            return;
        }

        try
        {
            // The partner becomes PlayerA and the caller PlayerB; the seats do not decide who
            // begins, the coin toss below does.
            var g = NewGameRecord(GameKind.Random, partner.UserId, ctx.UserId, GameData.StatusActive, now);
            var tx = new Tx(g, now);
            g.ActivatedAt = now;
            AssignTurn(tx, random.Random.Next(2) == 0 ? g.PlayerA : g.PlayerB);
            if (!g.FriendGame)
            {
                // The charges are queued on the transaction, not applied here, so a refused
                // creation can send both players back to the queue. A friend game costs neither of
                // them energy.
                tx.UserChanges.Add((g.PlayerA, u => users.SpendEnergy(u, now)));
                tx.UserChanges.Add((g.PlayerB, u => users.SpendEnergy(u, now)));
            }
            tx.AfterCommit.Add(done =>
            {
                // Uses the record handed to the callback, not the g built above.
                SendGame(done.PlayerA, MessageKinds.GameActive, done);
                SendGame(done.PlayerB, MessageKinds.GameActive, done);
            });
            await CreateGameAsync(tx);
        }
        catch (Refusal)
        {
            // The two got an open game by another way meanwhile: both keep waiting for someone else.
            await Queue.RequeueAsync(partner, mine);
        }
    }

    public async Task BotRequestAsync(CommandContext ctx, string ticketId)
    {
        // The ticket is taken once, ahead of the loop, so the retries below do not need it again;
        // false means there was no such ticket to take for this user.
        if (!await Queue.TakeAsync(ctx.UserId, ticketId))
        {
            throw new Refusal("no_such_request");
        }

        var now = Now;
        var human = users.Get(ctx.UserId);
        // Refusals at attempts 0, 1 and 2 are swallowed and another bot is picked; at attempt 3
        // the catch filter no longer matches and the refusal reaches the caller. That makes four
        // tries at most.
        for (var attempt = 0; ; attempt++)
        {
            var bot = await PickBotAsync(human);
            // Record and transaction are built anew in each round, so no queued charge or push of
            // a refused attempt carries over.
            var g = NewGameRecord(GameKind.Bot, human.Id, bot.Id, GameData.StatusActive, now);
            var tx = new Tx(g, now);
            g.ActivatedAt = now;
            // Against a bot the human always has the first turn, and only the human is charged
            // energy.
            AssignTurn(tx, human.Id);
            tx.UserChanges.Add((human.Id, u => users.SpendEnergy(u, now)));
            tx.AfterCommit.Add(done => SendGame(done.PlayerA, MessageKinds.GameActive, done));
            try
            {
                await CreateGameAsync(tx);
                return;
            }
            catch (Refusal) when (attempt < 3)
            {
                // The bot was taken for this player by a concurrent request; pick another.
            }
        }
    }

    private async Task<UserRecord> PickBotAsync(UserRecord human)
    {
        var level = users.LevelOf(human);
        // Accepts a bot whose level is within the spread and who has no open game with this
        // player. With a spread of 2, a level 5 player can get bots of levels 3 to 7.
        var picked = users.PickBot(b => Math.Abs(users.LevelOf(b) - level) <= o.BotLevelSpread && !PairIsOpen(b.Id, human.Id), random.Random);
        if (picked is not null)
        {
            return picked;
        }

        // Next excludes its upper bound, hence the + 1. With a spread of 2 and a level 1 player
        // the sum runs from -1 to 3, and the clamp turns that into 1 to 3; the number of levels is
        // the upper limit.
        var botLevel = Math.Clamp(level + random.Random.Next(-o.BotLevelSpread, o.BotLevelSpread + 1), 1, users.Levels.Count);
        return await users.CreateBotAsync(botLevel, random.Random);
    }

    public async Task AbortAsync(CommandContext ctx, string ticketId)
    {
        // Uses the same take as BotRequestAsync, so a ticket that one of them has taken is refused
        // by the other.
        if (!await Queue.TakeAsync(ctx.UserId, ticketId))
        {
            throw new Refusal("no_such_request");
        }
    }

    /// <summary>A user's last socket closed: their matchmaking request is dropped (in the background).</summary>
    public void DropTickets(long userId) => _ = DropTicketsAsync(userId);

    private async Task DropTicketsAsync(long userId)
    {
        // DropTickets does not await this task, so a failure has to be caught and logged here or
        // nobody would see it.
        try
        {
            await Queue.DropAsync(userId);
        }
        catch (Exception ex)
        {
            log.LogWarning(ex, "The matchmaking request of user {User} could not be dropped", userId);
        }
    }

    public bool HasTicket(long userId) => Queue.Has(userId);

    // ----- lists and profiles -----

    public void Games(CommandContext ctx) => ctx.Reply(MessageKinds.Games, GamesListFor(ctx.UserId));

    public UserProfileResponse ProfileFor(long userId)
    {
        var now = Now;
        var me = users.Get(userId);
        // Friend ids for which Find returns null are dropped by OfType, so the list holds only
        // users that exist.
        var friends = users.FriendsOf(userId).Select(users.Find).OfType<UserRecord>()
            .Select(f => users.ToWire(f, self: false, conns.IsOnline(f.Id), now)).ToArray();
        return new UserProfileResponse { Profile = users.ToWire(me, self: true, online: true, now), Friends = friends };
    }

    public void UserProfile(CommandContext ctx) => ctx.Reply(MessageKinds.UserProfile, ProfileFor(ctx.UserId));

    // ----- invitations -----

    public Task InviteAsync(CommandContext ctx, long opponentId, bool isInvite) => CreateInviteAsync(ctx, ctx.UserId, opponentId);

    /// <summary>The caller opened another player's invitation link: an invitation from that player to the caller.</summary>
    public Task SelfInviteAsync(CommandContext ctx, long ownerId) => CreateInviteAsync(ctx, ownerId, ctx.UserId);

    /// <summary>
    /// The inviter becomes PlayerA and the invitee PlayerB, whichever of them is the caller;
    /// RematchAcceptAsync relies on this order to know who may accept.
    /// </summary>
    private async Task CreateInviteAsync(CommandContext ctx, long inviter, long invitee)
    {
        if (inviter == invitee)
        {
            throw new Refusal("cannot_invite_self");
        }

        // The caller is one of the two; the other id came with the command, so that is the one
        // looked up and refused when unknown.
        var other = inviter == ctx.UserId ? invitee : inviter;
        _ = users.Find(other) ?? throw new Refusal("unknown_user");
        var now = Now;
        var g = NewGameRecord(GameKind.Invite, inviter, invitee, GameData.StatusInvite, now);
        // Only the caller's energy is checked, and no charge is queued for an invitation. The
        // invitee's energy is checked on acceptance.
        if (!g.FriendGame && !users.CanSpendEnergy(users.Get(ctx.UserId), now))
        {
            throw new Refusal("no_energy");
        }

        var tx = new Tx(g, now);
        if (IsBot(invitee))
        {
            // A bot sends no commands, so its answer is given a due time, after a thinking delay.
            g.BotDueAt = now + BotThink();
        }

        tx.AfterCommit.Add(done =>
        {
            SendGame(done.PlayerA, MessageKinds.InviteSent, done);
            SendGame(done.PlayerB, MessageKinds.InviteSent, done);
        });
        // Creation comes first: when it is refused, the exception leaves the friend suggestions in
        // place.
        await CreateGameAsync(tx);
        // An invitation between the two answers any friend suggestion between them.
        await store.DeleteFriendChallengesBetweenAsync(inviter, invitee);
    }

    public async Task RemoveChallengeAsync(CommandContext ctx, int id)
    {
        // The caller's id goes along with the challenge's id, and false gives the same refusal
        // whatever the cause.
        if (!await store.DeleteFriendChallengeAsync(id, ctx.UserId))
        {
            throw new Refusal("unknown_challenge");
        }
    }

    public Task RematchAcceptAsync(CommandContext ctx, string gameId) => ChangeAsync(gameId, tx =>
    {
        var g = Own(tx, ctx);
        if (g.Status != GameData.StatusInvite)
        {
            throw new Refusal("not_an_invite");
        }

        // Without this the inviter, who also passes Own, could accept their own invitation.
        if (g.PlayerB != ctx.UserId)
        {
            throw new Refusal("not_the_invitee");
        }

        if (!g.FriendGame && !users.CanSpendEnergy(users.Get(ctx.UserId), tx.Now))
        {
            throw new Refusal("no_energy");
        }

        Activate(tx);
    });

    public Task RematchDeclineAsync(CommandContext ctx, string gameId) => ChangeAsync(gameId, tx =>
    {
        // There is no check for PlayerB here, so the inviter can withdraw the invitation in the
        // same way as the invitee declines it.
        var g = Own(tx, ctx);
        if (g.Status != GameData.StatusInvite)
        {
            throw new Refusal("not_an_invite");
        }

        CloseInvite(tx);
    });

    private static GameRecord Own(Tx tx, CommandContext ctx)
    {
        // The membership check for commands run through ChangeAsync; it comes before any status
        // check, so an outsider learns nothing about the game's state.
        if (!tx.Game.Has(ctx.UserId))
        {
            throw new Refusal("not_your_game");
        }

        return tx.Game;
    }

    // ----- small game commands -----

    public Task NudgeAsync(CommandContext ctx, string gameId) => ChangeAsync(gameId, tx =>
    {
        var g = Own(tx, ctx);
        if (!Nudgeable(g, ctx.UserId))
        {
            throw new Refusal("not_nudgeable");
        }

        // A positive wait means the last nudge is too recent. The game's current view is sent
        // directly, not through AfterCommit, because this path ends in a refusal.
        if (NudgeWait(g, ctx.UserId, tx.Now) > 0)
        {
            ctx.Reply(MessageKinds.NudgeSent, View(g, ctx.UserId, tx.Now));
            throw new Refusal("nudge_too_soon");
        }
        // Each player has a nudge time of their own, so one player's nudge does not delay the
        // other's.
        if (ctx.UserId == g.PlayerA)
        {
            g.LastNudgeA = tx.Now;
        }
        else
        {
            g.LastNudgeB = tx.Now;
        }

        log.LogInformation("User {User} nudged the opponent in game {Game}", ctx.UserId, g.Id);
        tx.AfterCommit.Add(done =>
        {
            conns.Send(ctx.UserId, MessageKinds.NudgeSent, View(done, ctx.UserId, Now));
            // The nudged player hears of it too, in the same kind with the game as they see it (their turn, or
            // the invitation waiting for them), so a client with the game open can say so.
            var nudged = ctx.UserId == done.PlayerA ? done.PlayerB : done.PlayerA;
            if (nudged != 0)
            {
                conns.Send(nudged, MessageKinds.NudgeSent, View(done, nudged, Now));
            }
        });
    });

    public Task ResignAsync(CommandContext ctx, string gameId) => ChangeAsync(gameId, tx =>
    {
        var g = Own(tx, ctx);
        if (g.Status != GameData.StatusActive)
        {
            throw new Refusal("not_active");
        }

        // Finish receives the opponent of the player who resigned.
        Finish(tx, GameData.StatusResigned, g.Other(ctx.UserId));
    });

    public async Task SendEmojiAsync(CommandContext ctx, string gameId, string emoji)
    {
        // The comparison is ordinal, so an id in different letter case is unknown.
        if (!o.EmojiIds.Contains(emoji, StringComparer.Ordinal))
        {
            throw new Refusal("unknown_emoji");
        }

        var g = Find(gameId) ?? throw new Refusal("unknown_game");
        if (!g.Has(ctx.UserId))
        {
            throw new Refusal("not_your_game");
        }

        if (!g.IsOpen)
        {
            throw new Refusal("game_finished");
        }

        // The game itself is not changed, so this takes only the gate and does not go through
        // ChangeAsync.
        var payload = new EmojiSentResponse { Emoji = emoji, GameId = g.Id, SenderId = ctx.UserId, ReceiverId = g.Other(ctx.UserId) };
        // Under the game's gate so the emoji lands in order with the game's other pushes.
        var actor = FindActor(gameId)!;
        await actor.Gate.WaitAsync();
        try
        {
            conns.SendToPlayers(g, MessageKinds.EmojiSent, payload);
        }
        finally
        {
            actor.Gate.Release();
        }
    }

    public Task HideGameAsync(CommandContext ctx, string gameId) => ChangeAsync(gameId, tx =>
    {
        var g = Own(tx, ctx);
        if (!g.IsFinished)
        {
            throw new Refusal("not_finished");
        }

        // Each player has a separate flag, so hiding the game leaves the opponent's flag alone;
        // the confirmation likewise goes to the caller only.
        if (ctx.UserId == g.PlayerA)
        {
            g.HiddenA = true;
        }
        else
        {
            g.HiddenB = true;
        }

        tx.AfterCommit.Add(done => conns.Send(ctx.UserId, MessageKinds.GameHidden, new GameInitiatedResponse { GameId = done.Id }));
    });

    public void Screenshot(CommandContext ctx, long opponentId)
    {
        // The caller's own id and an unknown id get the same refusal.
        if (opponentId == ctx.UserId || users.Find(opponentId) is not { } opponent)
        {
            throw new Refusal("unknown_user");
        }
        // Only someone the sender really plays (or played) is told; anything else would let a client send
        // notices to any user id it guesses.
        if (!GamesOf(ctx.UserId).Any(g => g.Other(ctx.UserId) == opponentId))
        {
            throw new Refusal("not_your_opponent");
        }

        log.LogInformation("User {User} took a screenshot of a game against {Opponent}", ctx.UserId, opponentId);
        // A bot has no client to notify, so the command ends quietly after the log entry, without
        // a refusal.
        if (opponent.IsBot)
        {
            return;
        }

        var me = users.Get(ctx.UserId);
        // The payload is written from the receiver's side: their opponent is the sender.
        conns.Send(opponentId, MessageKinds.Screenshot, new ScreenshotTakenResponse { OpponentId = ctx.UserId, Username = me.Username });
    }

    // ----- profile changes -----

    private static readonly Regex NameCharacters = new(@"^[\p{L}\p{Nd}_\-. ]+$", RegexOptions.CultureInvariant);

    /// <summary>
    /// These numbers reach the client as UsernameErrorResponse.Code, so changing a value changes
    /// the protocol.
    /// </summary>
    public const int NameTooShort = 1;
    public const int NameTooLong = 2;
    public const int NameInvalid = 3;
    public const int NameTaken = 4;

    public async Task ChangeUsernameAsync(CommandContext ctx, string requested)
    {
        // Trimmed before measuring, so " Al " counts as 2 characters and is too short. The checks
        // form one else-if chain, so they add at most one error.
        var name = requested.Trim();
        var errors = new List<UsernameErrorResponse>();
        if (name.Length < 3)
        {
            errors.Add(new UsernameErrorResponse { Code = NameTooShort, Message = "The name must have at least 3 characters." });
        }
        else if (name.Length > 20)
        {
            errors.Add(new UsernameErrorResponse { Code = NameTooLong, Message = "The name may have at most 20 characters." });
        }
        else if (!NameCharacters.IsMatch(name) || name.Contains("  ", StringComparison.Ordinal))
        {
            errors.Add(new UsernameErrorResponse { Code = NameInvalid, Message = "The name may hold letters, digits, spaces, '_', '-' and '.'." });
        }
        else if (users.FindIdByName(name) is { } holder && holder != ctx.UserId)
        {
            // A name that already leads to the caller is not taken, so the caller can resubmit it
            // or change its spelling.
            errors.Add(new UsernameErrorResponse { Code = NameTaken, Message = "This name is taken." });
        }

        var me = users.Get(ctx.UserId);
        // An unchanged name skips the update but still gets the normal answer. The comparison is
        // exact, so going from "anna" to "Anna" is a change.
        if (errors.Count == 0 && me.Username != name)
        {
            try
            {
                me = await users.UpdateAsync(ctx.UserId, u => u.Username = name);
            }
            catch (Refusal)
            {
                // Taken by a concurrent change in the meantime.
                errors.Add(new UsernameErrorResponse { Code = NameTaken, Message = "This name is taken." });
            }
        }
        // Sent on success and failure alike; after an error, me is still the record from before,
        // so the client gets the name that stays in force.
        ctx.Reply(MessageKinds.Username, new UsernameChangeResponse
        {
            User = users.ToWire(me, self: true, online: true, Now),
            Errors = errors.ToArray(),
        });
        if (errors.Count == 0)
        {
            BroadcastState(ctx.UserId);
        }
    }

    public void FindUser(CommandContext ctx, string name)
    {
        var id = users.FindIdByName(name);
        // A search for the caller's own name is answered as not found.
        var found = id is { } i && i != ctx.UserId ? users.Find(i) : null;
        ctx.Reply(MessageKinds.FoundUser, new FoundUserResponse
        {
            UserFound = found is not null,
            User = found is null ? null : users.ToWire(found, self: false, conns.IsOnline(found.Id), Now),
        });
    }

    /// <summary>
    /// A '#' and exactly eight hex digits: "#1a2b3c4d" passes, "#1a2b3c" does not.
    /// </summary>
    private static readonly Regex Colour = new("^#[0-9A-Fa-f]{8}$", RegexOptions.CultureInvariant);
    private static readonly Regex ImageId = new("^[A-Za-z0-9_.\\-]{1,64}$", RegexOptions.CultureInvariant);

    public async Task SetCustomAvatarAsync(CommandContext ctx, string background, string gradient, string imageId, bool useFacebookPhoto)
    {
        if (!Colour.IsMatch(background) || !Colour.IsMatch(gradient))
        {
            throw new Refusal("bad_colour");
        }

        if (!ImageId.IsMatch(imageId))
        {
            throw new Refusal("bad_image_id");
        }

        // All three texts are checked before this point, so a refusal stores nothing. Colours are
        // kept in upper case, so "#1a2b3c4d" and "#1A2B3C4D" are stored alike.
        var me = await users.UpdateAsync(ctx.UserId, u =>
        {
            u.AvatarBackground = background.ToUpperInvariant();
            u.AvatarGradient = gradient.ToUpperInvariant();
            u.AvatarImageId = imageId;
            u.UseFacebookPhoto = useFacebookPhoto;
        });
        ctx.Reply(MessageKinds.CustomAvatarSet, new StateChangeResponse { User = users.ToWire(me, self: true, online: true, Now) });
        BroadcastState(ctx.UserId);
    }

    // ----- turns -----

    public Task MoveStartAsync(CommandContext ctx, string gameId) => ChangeAsync(gameId, tx =>
    {
        var g = Own(tx, ctx);
        if (g.Status != GameData.StatusActive)
        {
            throw new Refusal("not_active");
        }

        if (g.TurnUserId != ctx.UserId)
        {
            throw new Refusal("not_your_turn");
        }

        if (g.TurnStartedAt is { } started)
        {
            // A turn is over at the exact moment of its deadline. It is ended as an empty turn,
            // and the refusal is set on the transaction instead of thrown, so that the ended turn
            // is committed before the caller is refused.
            if (tx.Now >= started + TurnDeadline)
            {
                EndTurn(tx, ctx.UserId, EmptyTurn(g));
                PushTurn(tx);
                tx.RefuseAfterCommit = "turn_over";
                return;
            }
            // Asked again (a reconnect): the same numbers and the time that is left.
            tx.Changed = false;
            // Answered at once since there is no change to commit; TurnStartedAt stays as it was,
            // so asking again gains no time.
            ctx.Reply(MessageKinds.MoveStarted, new GameActiveResponse { Game = View(g, ctx.UserId, tx.Now) });
            return;
        }
        StartTurn(tx);
        tx.AfterCommit.Add(done => conns.Send(ctx.UserId, MessageKinds.MoveStarted, new GameActiveResponse { Game = View(done, ctx.UserId, Now) }));
    });

    public Task StepAsync(CommandContext ctx, string gameId, IReadOnlyList<CellPlacement> placements) => ChangeAsync(gameId, tx =>
    {
        var g = Own(tx, ctx);
        if (g.Status != GameData.StatusActive)
        {
            throw new Refusal("not_active");
        }

        if (g.TurnUserId != ctx.UserId)
        {
            throw new Refusal("not_your_turn");
        }

        // The deadline counts from the start of the turn, so a step without a preceding
        // MoveStartAsync has nothing to be measured against.
        if (g.TurnStartedAt is not { } started)
        {
            throw new Refusal("turn_not_started");
        }

        if (tx.Now >= started + TurnDeadline)
        {
            // Too late: the placements are ignored, and the turn ends empty, as in MoveStartAsync.
            EndTurn(tx, ctx.UserId, EmptyTurn(g));
            PushTurn(tx);
            tx.RefuseAfterCommit = "turn_over";
            return;
        }
        // Runs ahead of the scoring so that a bad placement is refused with its specific code; a
        // throw here leaves the turn open for another try.
        CheckPlacements(g, placements);
        var scored = rules.Score(g.Board, g.Solution, placements, g.Dealt, ctx.UserId);
        if (!scored.Accepted)
        {
            throw new Refusal(scored.Refusal ?? "turn_refused");
        }

        EndTurn(tx, ctx.UserId, scored);
        PushTurn(tx);
    });

    /// <summary>Cells in range and empty, values 1–9, no cell twice, and only numbers that were dealt.</summary>
    private static void CheckPlacements(GameRecord g, IReadOnlyList<CellPlacement> placements)
    {
        // Placing fewer numbers than were dealt is allowed, even none.
        if (placements.Count > g.Dealt.Length)
        {
            throw new Refusal("too_many_numbers");
        }

        var cells = new HashSet<int>();
        // A copy used as a tally: each placement removes one matching number. With 3, 3 and 7
        // dealt, two 3s pass and a third is refused.
        var left = g.Dealt.ToList();
        foreach (var p in placements)
        {
            // Must come before the board is read below, where an index outside 0 to 80 would fail
            // with an exception instead of a refusal.
            if (p.Index is < 0 or > 80)
            {
                throw new Refusal("cell_out_of_range");
            }

            if (p.Value is < 1 or > 9)
            {
                throw new Refusal("value_out_of_range");
            }

            if (!cells.Add(p.Index))
            {
                throw new Refusal("duplicate_cell");
            }

            if (g.Board[p.Index] != 0)
            {
                throw new Refusal("cell_not_empty");
            }

            if (!left.Remove(p.Value))
            {
                throw new Refusal("number_not_dealt");
            }
        }
    }
}
