/*
 * Sends a caller-filled list of stats through the client in one POST.
 */
using System.Text.Json.Serialization;
using Ostrand.Network;

namespace Ostrand.Analytics;

/// <summary>POST "/api/stats.json": one batch of stats.</summary>
public sealed class StatsController(IServiceClient client) : Controller(client)
{
    public const string Path = "/api/stats" + ".json";

    public sealed class CreateRequest : RequestMessage
    {
        /// <summary>
        /// Goes out as given: cutting to the service's limits is done by Stat.CutToLimits, not
        /// here.
        /// </summary>
        [JsonPropertyName("stats")]
        public List<Stat> Stats { get; set; } = new();
    }

    public sealed class CreateResponse : ResponseMessage
    {
    }

    /// <summary>
    /// A null request is still sent, as a batch with an empty list.
    /// </summary>
    public Task<CreateResponse> CreateAsync(CreateRequest? request) =>
        Client.SendAsync<CreateRequest, CreateResponse>(Path, RequestMethod.Post, request ?? new CreateRequest());
}
