using System.Text.Json.Serialization;

namespace Kolvane.Protocol.Records;

/// <summary>One house-ad creative as the server describes it; the client draws it from these fields.</summary>
public class HouseAdCreative
{
    [JsonPropertyName("ad_id")]
    public string? Id { get; set; }

    [JsonPropertyName("format")]
    public string? Format { get; set; }

    /// <summary>The feature promoted: "daily_challenge", "invite_friend" or "tutorial".</summary>
    [JsonPropertyName("feature")]
    public string? Feature { get; set; }

    [JsonPropertyName("headline")]
    public string? Headline { get; set; }

    [JsonPropertyName("body")]
    public string? Body { get; set; }

    [JsonPropertyName("call_to_action")]
    public string? CallToAction { get; set; }

    /// <summary>"#RRGGBB".</summary>
    [JsonPropertyName("accent")]
    public string? Accent { get; set; }

    /// <summary>Seconds before an interstitial can be closed, or the length of a rewarded ad.</summary>
    [JsonPropertyName("duration_seconds")]
    public double DurationSeconds { get; set; }
}

/// <summary>The server's answer to a house-ad request ("ad_fill").</summary>
public class HouseAdFill
{
    public const string Filled = "filled";
    public const string NoFill = "no_fill";
    public const string Error = "error";

    [JsonPropertyName("request_id")]
    public string? RequestId { get; set; }

    [JsonPropertyName("status")]
    public string? Status { get; set; }

    [JsonPropertyName("error_code")]
    public int ErrorCode { get; set; }

    [JsonPropertyName("impression_id")]
    public string? ImpressionId { get; set; }

    [JsonPropertyName("personalised")]
    public bool Personalised { get; set; }

    [JsonPropertyName("creative")]
    public HouseAdCreative? Creative { get; set; }
}

/// <summary>The server's answer to a reward claim ("ad_reward").</summary>
public class HouseAdRewardResponse
{
    [JsonPropertyName("impression_id")]
    public string? ImpressionId { get; set; }

    [JsonPropertyName("granted")]
    public bool Granted { get; set; }

    [JsonPropertyName("reason")]
    public string? Reason { get; set; }

    [JsonPropertyName("energy")]
    public int Energy { get; set; }

    [JsonPropertyName("amount")]
    public int Amount { get; set; }
}
