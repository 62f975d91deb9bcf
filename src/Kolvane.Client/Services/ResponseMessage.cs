using System.Text.Json.Serialization;

namespace Ostrand.Network;

/// <summary>
/// The base of every web-service response record. <see cref="StatusCode"/> and <see cref="HttpStatusCode"/>
/// are filled by the client from the transport; they are not part of the body, so the codec neither reads
/// nor writes them.
/// </summary>
public class ResponseMessage
{
    [JsonIgnore]
    public StatusCode StatusCode { get; set; }

    /// <summary>The HTTP status of the answer; 0 when there was none.</summary>
    [JsonIgnore]
    public int HttpStatusCode { get; set; }
}
