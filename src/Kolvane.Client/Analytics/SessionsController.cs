/*
 * Wraps one call: CreateAsync hands the request to the client's SendAsync, which yields the typed
 * answer.
 */
using System.Text.Json.Serialization;
using Ostrand.Network;

namespace Ostrand.Analytics;

/// <summary>POST "/api/sessions.json": opens the analytics session and answers the analytics user id.</summary>
public sealed class SessionsController(IServiceClient client) : Controller(client)
{
    public const string Path = "/api/sessions" + ".json";

    public sealed class CreateRequest : RequestMessage
    {
        [JsonPropertyName("session")]
        public Session? Session { get; set; }
    }

    public sealed class CreateResponse : ResponseMessage
    {
        /// <summary>
        /// Stays null when the answer has no "ost_user_id", so check it before use.
        /// </summary>
        [JsonPropertyName("ost_user_id")]
        public string? UserId { get; set; }
    }

    /// <summary>
    /// A null request becomes an empty one, whose Session is null.
    /// </summary>
    public Task<CreateResponse> CreateAsync(CreateRequest? request) =>
        Client.SendAsync<CreateRequest, CreateResponse>(Path, RequestMethod.Post, request ?? new CreateRequest());
}
