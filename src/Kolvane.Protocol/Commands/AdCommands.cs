using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Commands;

/// <summary>Asks for one non-personalised house ad. <c>action</c> = "ad_request". No advertising id goes with it.</summary>
public class AdRequestMessage : CommandMessage
{
    public const string ActionName = "ad_request";

    [JsonPropertyName("request_id")]
    public string? RequestId { get; set; }

    /// <summary>"interstitial", "rewarded" or "banner".</summary>
    [JsonPropertyName("format")]
    public string? Format { get; set; }

    [JsonPropertyName("personalised")]
    public bool Personalised { get; set; }

    public AdRequestMessage()
        : base(ActionName)
    {
    }
}

/// <summary>A personalised request: only sent when the player consented, and only then with the advertising id.</summary>
public class PersonalisedAdRequestMessage : AdRequestMessage
{
    [JsonPropertyName("ad_id")]
    public string? AdId { get; set; }
}

/// <summary>Claims the reward of a rewarded ad watched to the end. <c>action</c> = "ad_reward".</summary>
public class AdRewardMessage : CommandMessage
{
    public const string ActionName = "ad_reward";

    [JsonPropertyName("impression_id")]
    public string? ImpressionId { get; set; }

    public AdRewardMessage()
        : base(ActionName)
    {
    }
}
