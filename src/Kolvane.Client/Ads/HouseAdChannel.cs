using System.Globalization;
using Kolvane.Engine;
using Kolvane.Network;
using Ostrand;
using Ostrand.Network;

namespace Kolvane.Ads;

/// <summary>Where house ads come from: a load request per ad, and the reward claim of a rewarded ad.</summary>
public interface IHouseAdSource
{
    /// <summary>
    /// Loads one ad of <paramref name="format"/>. <paramref name="adId"/> is only given for a personalised request.
    /// Completes on the main thread with a fill, a no fill or an error; it never faults.
    /// </summary>
    Task<HouseAdFill> RequestAsync(string format, bool personalised, string? adId);

    /// <summary>Claims the reward of a rewarded impression watched to the end.</summary>
    void ClaimReward(string impressionId);
}

/// <summary>
/// House ads over the game channel: each request is an "ad_request" command with its own id, answered by the
/// server's "ad_fill" after its load delay. A request made while the connection is down waits for it; no answer
/// within <see cref="TimeoutSeconds"/> (real time) is a load failure with a network code, as an ad network reports it.
/// </summary>
public sealed class HouseAdChannel : Component, IHouseAdSource
{
    public const float TimeoutSeconds = 15f;
    public const int NotConnectedCode = -1009;
    public const int TimeoutCode = -1001;

    private readonly Dictionary<string, TaskCompletionSource<HouseAdFill>> pending = new(StringComparer.Ordinal);
    private readonly List<(string Id, string Format, bool Personalised, string? AdId)> unsent = new();
    private IWebSocketConnection? subscribed;
    private long nextId;

    /// <summary>The reward answers the server sent, in order (the last one is shown to the player).</summary>
    public event Action<HouseAdRewardResponse>? OnRewardAnswer;

    private IWebSocketConnection? Connection =>
        GameServerFacade.Require(Scene).Connection ?? GameServerConnection.Require(Scene);

    protected override void Update()
    {
        // The facade's connection may be swapped (tests, the showcase); follow it.
        var current = Connection;
        if (!ReferenceEquals(current, subscribed))
        {
            if (subscribed is not null)
            {
                subscribed.OnServerResponse -= OnServerResponse;
            }

            subscribed = current;
            if (subscribed is not null)
            {
                subscribed.OnServerResponse += OnServerResponse;
            }
        }

        if (unsent.Count > 0 && current is { IsConnected: true })
        {
            var waiting = unsent.ToArray();
            unsent.Clear();
            foreach (var r in waiting)
            {
                if (pending.ContainsKey(r.Id))
                {
                    Send(current, r.Id, r.Format, r.Personalised, r.AdId);
                }
            }
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.OnServerResponse -= OnServerResponse;
        }

        subscribed = null;
        foreach (var waiting in pending.Values)
        {
            waiting.TrySetResult(Failure(null, NotConnectedCode));
        }

        pending.Clear();
    }

    public Task<HouseAdFill> RequestAsync(string format, bool personalised, string? adId)
    {
        Update();
        var connection = Connection;
        var id = "r" + (++nextId).ToString(CultureInfo.InvariantCulture);
        if (connection is null)
        {
            return Task.FromResult(Failure(id, NotConnectedCode));
        }

        var waiting = new TaskCompletionSource<HouseAdFill>();
        pending[id] = waiting;
        if (connection.IsConnected)
        {
            Send(connection, id, format, personalised, adId);
        }
        else
        {
            unsent.Add((id, format, personalised, adId));
        }

        Scene.Routines.After(this, TimeoutSeconds, unscaled: true, () =>
        {
            unsent.RemoveAll(r => r.Id == id);
            Complete(id, Failure(id, TimeoutCode));
        });
        return waiting.Task;
    }

    private static void Send(IWebSocketConnection connection, string id, string format, bool personalised, string? adId)
    {
        // Sent as its own record type, so the advertising id is on the wire only with a personalised request.
        if (personalised && !string.IsNullOrEmpty(adId))
        {
            _ = connection.SendMessage(new PersonalisedAdRequestMessage { RequestId = id, Format = format, Personalised = true, AdId = adId });
        }
        else
        {
            _ = connection.SendMessage(new AdRequestMessage { RequestId = id, Format = format, Personalised = false });
        }
    }

    public void ClaimReward(string impressionId)
    {
        if (Connection is { IsConnected: true } connection)
        {
            _ = connection.SendMessage(new AdRewardMessage { ImpressionId = impressionId });
        }
        else
        {
            Logger.LogWarning("House ad reward could not be claimed: no connection.", LogGroups.Advertising);
        }
    }

    private void OnServerResponse(ServerMessage message)
    {
        if (message.Message == MessageKinds.AdFill && message.AdFill is { RequestId: { } id } fill)
        {
            Complete(id, fill);
        }
        else if (message.Message == MessageKinds.AdReward && message.AdReward is { } reward)
        {
            OnRewardAnswer?.Invoke(reward);
        }
    }

    private void Complete(string id, HouseAdFill fill)
    {
        if (pending.Remove(id, out var waiting))
        {
            waiting.TrySetResult(fill);
        }
    }

    private static HouseAdFill Failure(string? id, int code) => new() { RequestId = id, Status = HouseAdFill.Error, ErrorCode = code };
}

/// <summary>A fixed inventory served from memory after a delay (the showcase and tests that need no server).</summary>
public sealed class MemoryHouseAdSource : IHouseAdSource
{
    public List<HouseAdCreative> Creatives { get; } = new();

    /// <summary>The requests in order: format, personalised, advertising id.</summary>
    public List<(string Format, bool Personalised, string? AdId)> Requests { get; } = new();

    public List<string> Claims { get; } = new();

    /// <summary>The answer to the next requests, taken in order; a fill of the first matching creative when empty.</summary>
    public Queue<HouseAdFill> Scripted { get; } = new();

    public Task<HouseAdFill> RequestAsync(string format, bool personalised, string? adId)
    {
        Requests.Add((format, personalised, adId));
        if (Scripted.Count > 0)
        {
            return Task.FromResult(Scripted.Dequeue());
        }

        var creative = Creatives.FirstOrDefault(c => c.Format == format);
        return Task.FromResult(creative is null
            ? new HouseAdFill { Status = HouseAdFill.NoFill, ErrorCode = 204 }
            : new HouseAdFill { Status = HouseAdFill.Filled, Creative = creative, ImpressionId = "imp-" + Requests.Count.ToString(CultureInfo.InvariantCulture) });
    }

    public void ClaimReward(string impressionId) => Claims.Add(impressionId);

    /// <summary>The three features of the game, one creative per format and feature, as the server's inventory has them.</summary>
    public static MemoryHouseAdSource Sample()
    {
        var source = new MemoryHouseAdSource();
        source.Creatives.Add(new HouseAdCreative
        {
            Id = "house_daily_1",
            Format = "interstitial",
            Feature = "daily_challenge",
            Headline = "A new puzzle every day",
            Body = "Solve today's Daily Challenge and fill your calendar.",
            CallToAction = "Play today's puzzle",
            Accent = "#F2AE2E",
            DurationSeconds = 5,
        });
        source.Creatives.Add(new HouseAdCreative
        {
            Id = "house_rewarded_2",
            Format = "rewarded",
            Feature = "invite_friend",
            Headline = "Bring a friend to the board",
            Body = "Friends play without spending energy. Watch to the end for one energy.",
            CallToAction = "Invite a friend",
            Accent = "#D81B55",
            DurationSeconds = 15,
        });
        source.Creatives.Add(new HouseAdCreative
        {
            Id = "house_banner_1",
            Format = "banner",
            Feature = "daily_challenge",
            Headline = "Today's puzzle is waiting",
            Body = "A new puzzle every day",
            CallToAction = "Play",
            Accent = "#F2AE2E",
            DurationSeconds = 30,
        });
        return source;
    }
}
