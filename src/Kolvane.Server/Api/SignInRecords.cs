/*
 * Shapes the JSON bodies of error, version-conflict, health and sign-in answers; each property's
 * wire name is pinned by its attribute, so renaming a C# member leaves the JSON unchanged, while
 * editing the attribute's text changes it.
 */
using System.Text.Json.Serialization;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Api;

/// <summary>Every error answer of the web services has this JSON body.</summary>
public sealed record ErrorBody(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("message")] string Message);

/// <summary>
/// Keeps the same error and message names as ErrorBody, so a reader of those two fields can read
/// this body too.
/// </summary>
public sealed record VersionConflictBody(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("minimum_version")] string MinimumVersion);

public sealed record HealthBody(
    [property: JsonPropertyName("service")] string Service,
    [property: JsonPropertyName("version")] string Version);

/// <summary>The answer of both sign-in ways.</summary>
public sealed class SignInResponse
{
    [JsonPropertyName("access_token")] public string? AccessToken { get; set; }
    [JsonPropertyName("user")] public User? User { get; set; }
    [JsonPropertyName("games")] public List<GameData> Games { get; set; } = new();
    [JsonPropertyName("settings")] public Settings? Settings { get; set; }
    /// <summary>
    /// Left empty, with no lookup, when the single-write device sign-in has just created the
    /// account.
    /// </summary>
    [JsonPropertyName("daily_challenges")] public List<DailyChallengeIndexResponse> DailyChallenges { get; set; } = new();
    [JsonPropertyName("challenges")] public List<FriendChallengeResponse> Challenges { get; set; } = new();
}
