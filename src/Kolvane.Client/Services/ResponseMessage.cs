using System.Text.Json.Serialization;

namespace Ostrand.Network;

/// <summary>How a web-service request ended.</summary>
public enum StatusCode
{
    /// <summary>An HTTP answer arrived (whatever its status) and its body was read.</summary>
    Completed = 0,

    /// <summary>Nothing usable arrived: no base address, a network error, a request that could not be written.</summary>
    Failed = 1,

    ServerError = 2,
}

/// <summary>The base of every web-service request record.</summary>
public class RequestMessage
{
}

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

/// <summary>The request verbs of the web services.</summary>
public enum RequestMethod
{
    Get,
    Post,
    Put,
    Delete,
}

/// <summary>Sends one JSON request to the web services and returns the typed answer.</summary>
public interface IServiceClient
{
    /// <summary>
    /// Sends <paramref name="request"/> to the base address + <paramref name="path"/>. Completes with
    /// <see cref="StatusCode.Completed"/> for every HTTP answer (4xx and 5xx included, see
    /// <see cref="ResponseMessage.HttpStatusCode"/>), with <see cref="StatusCode.Failed"/> when no answer
    /// arrived. A body that is not JSON of <typeparamref name="TResponse"/> fails the task.
    /// </summary>
    Task<TResponse> SendAsync<TRequest, TResponse>(string path, RequestMethod method, TRequest? request)
        where TRequest : RequestMessage
        where TResponse : ResponseMessage, new();
}
