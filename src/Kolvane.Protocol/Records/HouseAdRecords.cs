using System.Text.Json.Serialization;

namespace Kolvane.Network;

/// <summary>One house-ad creative as the server describes it; the client draws it from these fields.</summary>
public class HouseAdCreative
{
    [JsonPropertyName("ad_id")]
    public string? Id;

    [JsonPropertyName("format")]
    public string? Format;

    /// <summary>The feature promoted: "daily_challenge", "invite_friend" or "tutorial".</summary>
    [JsonPropertyName("feature")]
    public string? Feature;

    [JsonPropertyName("headline")]
    public string? Headline;

    [JsonPropertyName("body")]
    public string? Body;

    [JsonPropertyName("call_to_action")]
    public string? CallToAction;

    /// <summary>"#RRGGBB".</summary>
    [JsonPropertyName("accent")]
    public string? Accent;

    /// <summary>Seconds before an interstitial can be closed, or the length of a rewarded ad.</summary>
    [JsonPropertyName("duration_seconds")]
    public double DurationSeconds;
}

/// <summary>The server's answer to a house-ad request ("ad_fill").</summary>
public class HouseAdFill
{
    public const string Filled = "filled";
    public const string NoFill = "no_fill";
    public const string Error = "error";

    [JsonPropertyName("request_id")]
    public string? RequestId;

    [JsonPropertyName("status")]
    public string? Status;

    [JsonPropertyName("error_code")]
    public int ErrorCode;

    [JsonPropertyName("impression_id")]
    public string? ImpressionId;

    [JsonPropertyName("personalised")]
    public bool Personalised;

    [JsonPropertyName("creative")]
    public HouseAdCreative? Creative;
}

/// <summary>The server's answer to a reward claim ("ad_reward").</summary>
public class HouseAdRewardResponse
{
    [JsonPropertyName("impression_id")]
    public string? ImpressionId;

    [JsonPropertyName("granted")]
    public bool Granted;

    [JsonPropertyName("reason")]
    public string? Reason;

    [JsonPropertyName("energy")]
    public int Energy;

    [JsonPropertyName("amount")]
    public int Amount;
}

/// <summary>Asks for one non-personalised house ad. <c>action</c> = "ad_request". No advertising id goes with it.</summary>
public class AdRequestMessage : CommandMessage
{
    public const string ActionName = "ad_request";

    [JsonPropertyName("request_id")]
    public string? RequestId;

    /// <summary>"interstitial", "rewarded" or "banner".</summary>
    [JsonPropertyName("format")]
    public string? Format;

    [JsonPropertyName("personalised")]
    public bool Personalised;

    public AdRequestMessage()
        : base(ActionName)
    {
    }
}

/// <summary>A personalised request: only sent when the player consented, and only then with the advertising id.</summary>
public class PersonalisedAdRequestMessage : AdRequestMessage
{
    [JsonPropertyName("ad_id")]
    public string? AdId;
}

/// <summary>Claims the reward of a rewarded ad watched to the end. <c>action</c> = "ad_reward".</summary>
public class AdRewardMessage : CommandMessage
{
    public const string ActionName = "ad_reward";

    [JsonPropertyName("impression_id")]
    public string? ImpressionId;

    public AdRewardMessage()
        : base(ActionName)
    {
    }
}
