/*
 * Serves in-house ads to players over the command channel and pays energy for watched rewarded
 * ones. AdRequestCommand validates a load request, has HouseAdService decide the outcome at once,
 * and sends the reply after a configured delay. A filled request leaves an impression in the
 * service's in-memory dictionary, and its id travels to the client. AdRewardCommand later brings
 * that id back to ClaimAsync, which checks it against the dictionary before crediting energy, so a
 * claim depends on an earlier fill by the same service instance. HouseAdOptions checks the
 * settings these steps rely on.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kolvane.Server.Game;
using Kolvane.Server.Protocol;
using Microsoft.Extensions.Logging;

namespace Kolvane.Server.Ads;

/// <summary>
/// The house inventory: ads that promote the game's own features. Fills come after a load delay and may be a
/// no fill or a load failure (shares set in the options). Every fill is an impression that belongs to the user
/// it was served to; a rewarded impression can be claimed once, and not before its ad could have been watched.
/// Personalised fills (the player consented) pick the feature the player has used least; non-personalised ones
/// rotate through the inventory and never look at the player.
/// </summary>
public sealed class HouseAdService
{
    /// <summary>
    /// The format names are wire values: AdRequestCommand accepts exactly these three, and Fill
    /// compares them with each creative's Format. A new format needs both a creative in Inventory
    /// and a place in that check.
    /// </summary>
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
    public const string Banner = "banner";
    public const int MaxImpressionsPerUser = 32;
    /// <summary>
    /// Applied by Sweep, which runs when the same user gets another fill; no timer removes old
    /// impressions.
    /// </summary>
    public static readonly TimeSpan ImpressionLifetime = TimeSpan.FromHours(2);

    public const int ErrorNetwork = -1009;
    public const int ErrorDisabled = 204;

    private sealed record Impression(string Id, long UserId, string Format, DateTimeOffset FilledAt)
    {
        /// <summary>
        /// A field rather than a property because ClaimAsync passes it by ref to
        /// Interlocked.Exchange. 0 means unclaimed, 1 means a claim has taken it.
        /// </summary>
        public int Claimed;
    }

    /// <summary>
    /// Each format needs at least one creative, since Fill takes a remainder by the candidate count
    /// and PickFor falls back to the first candidate. Order matters too: it sets the rotation
    /// sequence and that fallback. PickFor matches the Feature texts literally.
    /// </summary>
    private static readonly HouseAdCreative[] Inventory =
    [
        new() { Id = "house_daily_1", Format = Interstitial, Feature = "daily_challenge", Headline = "A new puzzle every day",
            Body = "Solve today's Daily Challenge and fill your calendar.", CallToAction = "Play today's puzzle", Accent = "#F2AE2E", DurationSeconds = 5 },
        new() { Id = "house_invite_1", Format = Interstitial, Feature = "invite_friend", Headline = "Sudoku is better with friends",
            Body = "Send a friend a link and play a duel, turn by turn.", CallToAction = "Invite a friend", Accent = "#2F6BFF", DurationSeconds = 5 },
        new() { Id = "house_tutorial_1", Format = Interstitial, Feature = "tutorial", Headline = "Learn the combos",
            Body = "Complete a row, a column and a square in one turn for the big points.", CallToAction = "Replay the tutorial", Accent = "#2BB673", DurationSeconds = 5 },
        new() { Id = "house_rewarded_1", Format = Rewarded, Feature = "daily_challenge", Headline = "Keep the streak going",
            Body = "Every day brings a fresh Daily Challenge. Watch to the end for one energy.", CallToAction = "Daily Challenge", Accent = "#8E5BE8", DurationSeconds = 15 },
        new() { Id = "house_rewarded_2", Format = Rewarded, Feature = "invite_friend", Headline = "Bring a friend to the board",
            Body = "Friends play without spending energy. Watch to the end for one energy.", CallToAction = "Invite a friend", Accent = "#D81B55", DurationSeconds = 15 },
        new() { Id = "house_banner_1", Format = Banner, Feature = "daily_challenge", Headline = "Today's puzzle is waiting",
            Body = "A new puzzle every day", CallToAction = "Play", Accent = "#F2AE2E", DurationSeconds = 30 },
        new() { Id = "house_banner_2", Format = Banner, Feature = "invite_friend", Headline = "Invite a friend to a duel",
            Body = "Friends play for free", CallToAction = "Invite", Accent = "#2F6BFF", DurationSeconds = 30 },
    ];

    private readonly ServerOptions options;
    private readonly UserService users;
    private readonly GameService games;
    private readonly TimeProvider clock;
    private readonly ILogger<HouseAdService> log;
    private readonly Random random;
    /// <summary>
    /// A Random instance is not safe for concurrent use, and fills for different connections can
    /// overlap, so draws go through this lock.
    /// </summary>
    private readonly object randomLock = new();
    private readonly ConcurrentDictionary<string, Impression> impressions = new(StringComparer.Ordinal);
    /// <summary>
    /// One counter shared by all formats and users, so a banner fill also moves the next
    /// interstitial along.
    /// </summary>
    private int rotation;

    public HouseAdService(ServerOptions options, UserService users, GameService games, TimeProvider clock, ILogger<HouseAdService> log)
    {
        this.options = options;
        this.users = users;
        this.games = games;
        this.clock = clock;
        this.log = log;
        // A non-zero seed makes the sequence of draws repeatable; 0 selects an unseeded generator.
        random = options.HouseAdSeed != 0 ? new Random(options.HouseAdSeed) : new Random();
    }

    public static IReadOnlyList<HouseAdCreative> Creatives => Inventory;

    /// <summary>Answers one load request of <paramref name="format"/> for <paramref name="userId"/>.</summary>
    public HouseAdFill Fill(long userId, string requestId, string format, bool personalised)
    {
        // Expects a format that has creatives, which AdRequestCommand ensures. An impression is
        // registered only on the filled path; the other outcomes return with just a status and an
        // error code, leaving nothing to claim.
        var fill = new HouseAdFill { RequestId = requestId, Personalised = personalised };
        if (!options.HouseAdsEnabled)
        {
            fill.Status = HouseAdFill.NoFill;
            fill.ErrorCode = ErrorDisabled;
            return fill;
        }

        double draw;
        lock (randomLock)
        {
            draw = random.NextDouble();
        }

        // One draw in [0, 1) decides between three adjacent bands. With a failure rate of 0.1 and
        // a no-fill rate of 0.2, a draw of 0.05 is an error, 0.25 is a no fill and 0.3 or more
        // goes on to a creative.
        if (draw < options.HouseAdFailureRate)
        {
            fill.Status = HouseAdFill.Error;
            fill.ErrorCode = ErrorNetwork;
            return fill;
        }
        if (draw < options.HouseAdFailureRate + options.HouseAdNoFillRate)
        {
            fill.Status = HouseAdFill.NoFill;
            fill.ErrorCode = ErrorDisabled;
            return fill;
        }

        var candidates = Inventory.Where(c => c.Format == format).ToArray();
        // The cast to uint keeps the index non-negative after the counter overflows int. Increment
        // returns the new value, so with three candidates the first fill takes index 1, then 2,
        // then 0.
        var creative = personalised ? PickFor(userId, candidates) : candidates[(int)((uint)Interlocked.Increment(ref rotation) % (uint)candidates.Length)];
        var now = clock.GetUtcNow();
        // Sweeping before the insert makes room for the new impression under the per-user limit.
        Sweep(userId, now);
        var impression = new Impression(NewImpressionId(), userId, format, now);
        impressions[impression.Id] = impression;
        fill.Status = HouseAdFill.Filled;
        fill.ImpressionId = impression.Id;
        fill.Creative = creative;
        return fill;
    }

    /// <summary>
    /// The feature this player has used least: no daily challenge or tutorial yet → those; few opponents → invite.
    /// Only called for players who consented to personalised ads.
    /// </summary>
    private HouseAdCreative PickFor(long userId, HouseAdCreative[] candidates)
    {
        // Opponents are counted once however many games were played: five games against two people
        // give 2, which is below 3 and selects the invite creative. With three or more opponents
        // the daily challenge is chosen.
        var opponents = games.GamesOf(userId).Select(g => g.Other(userId)).Distinct().Count();
        var wanted = opponents < 3 ? "invite_friend" : "daily_challenge";
        return candidates.FirstOrDefault(c => c.Feature == wanted) ?? candidates[0];
    }

    /// <summary>Claims the reward of a rewarded impression: once, by its own user, after it could have been watched.</summary>
    public async Task<HouseAdRewardResponse> ClaimAsync(long userId, string impressionId)
    {
        var answer = new HouseAdRewardResponse { ImpressionId = impressionId };
        // An id that belongs to another user gets the same answer as one that does not exist, so
        // the reply does not reveal that it is in use.
        if (!impressions.TryGetValue(impressionId, out var impression) || impression.UserId != userId)
        {
            answer.Reason = "unknown_impression";
            return answer;
        }
        if (impression.Format != Rewarded)
        {
            answer.Reason = "not_rewarded";
            return answer;
        }
        var now = clock.GetUtcNow();
        // Checked before the claim flag is set, so a claim that comes too early does not use up
        // the impression and can be repeated later.
        if ((now - impression.FilledAt).TotalSeconds < options.HouseAdRewardedMinWatchSeconds)
        {
            answer.Reason = "too_early";
            return answer;
        }
        // The exchange is atomic: of two simultaneous claims, one reads 0 and continues while the
        // other reads 1 and is refused. It must come before the awaited energy update, or both
        // could be paid.
        if (Interlocked.Exchange(ref impression.Claimed, 1) != 0)
        {
            answer.Reason = "already_claimed";
            return answer;
        }

        var amount = Math.Max(0, options.HouseAdRewardEnergy);
        var updated = await users.UpdateAsync(userId, u => users.AddEnergy(u, now, amount));
        // Once removed, a repeated claim is answered with "unknown_impression"; "already_claimed"
        // appears while the entry is still present.
        impressions.TryRemove(impressionId, out _);
        answer.Granted = true;
        answer.Amount = amount;
        answer.Energy = users.EnergyOf(updated, now).Energy;
        log.LogInformation("User {User} earned {Amount} energy from a rewarded house ad", userId, amount);
        return answer;
    }

    /// <summary>
    /// Drops this user's expired impressions, then the oldest live ones until at most 31 remain, so
    /// the one Fill adds next makes 32. With 32 alive the loop runs once, for i = 0; with 31 the
    /// bound is -1 and nothing is removed.
    /// </summary>
    private void Sweep(long userId, DateTimeOffset now)
    {
        var mine = impressions.Values.Where(i => i.UserId == userId).OrderBy(i => i.FilledAt).ToList();
        foreach (var old in mine.Where(i => now - i.FilledAt > ImpressionLifetime))
        {
            impressions.TryRemove(old.Id, out _);
        }

        var alive = mine.Where(i => now - i.FilledAt <= ImpressionLifetime).ToList();
        for (var i = 0; i <= alive.Count - MaxImpressionsPerUser; i++)
        {
            impressions.TryRemove(alive[i].Id, out _);
        }
    }

    /// <summary>
    /// Twelve random bytes give 24 hex digits, so an id has 28 characters and fits the 64 that
    /// AdRewardCommand accepts.
    /// </summary>
    private static string NewImpressionId() => "imp_" + Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
}

/// <summary>
/// <c>ad_request</c> {request_id, format, personalised[, ad_id]}: answered with "ad_fill" after the load delay. The
/// delay runs beside the connection's command loop, so the player's moves are not held up by an ad load.
/// An advertising id is only accepted with a personalised request, and is never stored or logged.
/// </summary>
public sealed class AdRequestCommand(HouseAdService ads, ServerOptions options, TimeProvider clock) : IChannelCommand
{
    public string Action => AdRequestMessage.ActionName;

    public Task HandleAsync(CommandContext context, JsonElement data)
    {
        var requestId = CommandRouter.RequiredString(data, "request_id");
        var format = CommandRouter.RequiredString(data, "format");
        if (requestId.Length is 0 or > 64)
        {
            throw new Refusal("bad_request_id");
        }

        if (format is not (HouseAdService.Interstitial or HouseAdService.Rewarded or HouseAdService.Banner))
        {
            throw new Refusal("bad_format");
        }

        // Consent must be the JSON literal true. A missing value, a number or the text "true"
        // counts as no consent, and an ad_id sent along with it is then refused.
        var personalised = data.TryGetProperty("personalised", out var p) && p.ValueKind == JsonValueKind.True;
        if (data.TryGetProperty("ad_id", out var adId) && adId.ValueKind == JsonValueKind.String)
        {
            if (!personalised)
            {
                throw new Refusal("ad_id_without_consent");
            }

            // Only the form is checked, 32 hex digits in hyphenated groups; the parsed value is
            // discarded and not passed to Fill.
            if (!Guid.TryParseExact(adId.GetString(), "D", out _))
            {
                throw new Refusal("bad_ad_id");
            }
        }

        // The outcome is fixed before the delay, so an impression's FilledAt, from which
        // ClaimAsync measures watch time, is earlier than the moment the client receives the ad.
        var fill = ads.Fill(context.UserId, requestId, format, personalised);
        var delay = TimeSpan.FromSeconds(Math.Clamp(options.HouseAdLoadDelaySeconds, 0, 30));
        if (delay <= TimeSpan.Zero)
        {
            context.Reply(MessageKinds.AdFill, fill);
            return Task.CompletedTask;
        }
        // Not awaited, so the handler returns at once and replies to later commands may overtake
        // this one. Passing the clock lets a substituted TimeProvider control the wait.
        _ = Task.Run(async () =>
        {
            await Task.Delay(delay, clock);
            context.Reply(MessageKinds.AdFill, fill);
        });
        return Task.CompletedTask;
    }
}

/// <summary><c>ad_reward</c> {impression_id}: claims a rewarded impression; answered with "ad_reward" and the new profile.</summary>
public sealed class AdRewardCommand(HouseAdService ads, GameService games) : IChannelCommand
{
    public string Action => AdRewardMessage.ActionName;

    public async Task HandleAsync(CommandContext context, JsonElement data)
    {
        var impression = CommandRouter.RequiredString(data, "impression_id");
        if (impression.Length is 0 or > 64)
        {
            throw new Refusal("bad_impression_id");
        }

        var answer = await ads.ClaimAsync(context.UserId, impression);
        context.Reply(MessageKinds.AdReward, answer);
        if (answer.Granted)
        {
            // Sent after the claim has updated the energy, and skipped on a refusal, which leaves
            // the profile unchanged.
            context.Reply(MessageKinds.UserProfile, games.ProfileFor(context.UserId));
        }
    }
}

/// <summary>Checks of the house-ad settings at start.</summary>
public static class HouseAdOptions
{
    public static void Validate(ServerOptions o, Action<bool, string> check)
    {
        check(o.HouseAdLoadDelaySeconds is >= 0 and <= 30, "HouseAdLoadDelaySeconds must be 0-30");
        check(o.HouseAdNoFillRate is >= 0 and <= 1, "HouseAdNoFillRate must be 0-1");
        check(o.HouseAdFailureRate is >= 0 and <= 1, "HouseAdFailureRate must be 0-1");
        // Fill stacks the two rates on one draw below 1. Rates of 0.7 and 0.6 would each pass
        // alone, yet no fills would get only the remaining 0.3 and no ad would ever be served.
        check(o.HouseAdNoFillRate + o.HouseAdFailureRate <= 1, "HouseAdNoFillRate + HouseAdFailureRate must be at most 1");
        check(o.HouseAdRewardedMinWatchSeconds >= 0, "HouseAdRewardedMinWatchSeconds must be >= 0");
        check(o.HouseAdRewardEnergy is >= 0 and <= 100, "HouseAdRewardEnergy must be 0-100");
    }
}
