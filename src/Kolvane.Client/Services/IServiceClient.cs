namespace Ostrand.Network;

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
