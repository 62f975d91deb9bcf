using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Ostrand.Network;

/// <summary>
/// Sends JSON requests to one web service over <see cref="HttpClient"/> and parses the answers with
/// <see cref="JSON"/>. A small cookie jar keeps, per base address, the cookies the last answer set, and sends
/// them with the next request to that address. Awaits resume on the caller's context (the engine's main
/// thread); the jar is locked because answers may be parsed on a worker thread.
/// </summary>
public sealed class ServiceClient : IServiceClient, IDisposable
{
    public const string JsonContentType = "application/json";

    private readonly HttpClient http;
    private readonly Lock cookieLock = new();
    private int failOnRequestNumber;

    public ServiceClient(HttpMessageHandler? handler = null, LogService? log = null)
    {
        // Cookies are managed by hand (one header per base address), so the handler's own container is off.
        http = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false }, disposeHandler: true);
        Log = log;
    }

    /// <summary>The server's base address; requests fail at once while it is null.</summary>
    public Uri? BaseUri { get; set; }

    /// <summary>
    /// The cookie jar: for each base address (as text), the value of the "Cookie" header to send. Read and
    /// write it only through <see cref="GetCookieHeader"/> and <see cref="SetCookieHeader"/> from other threads.
    /// </summary>
    public Dictionary<string, string> CookieContainerAndroidWorkaround { get; } = new(StringComparer.Ordinal);

    /// <summary>Parse answers on a worker thread.</summary>
    public bool BackgroundJsonParsing { get; set; }

    /// <summary>Write request, answer and cookie traces to the log, with credentials masked.</summary>
    public bool LogToConsole { get; set; }

    /// <summary>Send request bodies with chunked transfer encoding.</summary>
    public bool ChunkedTransfer { get; set; } = true;

    /// <summary>Neither send nor store cookies.</summary>
    public bool DisableCookies { get; set; }

    /// <summary>Debugging aid: when set to N ≥ 1, the N-th request from then on is answered as failed without being sent.</summary>
    public int FailOnRequestNumber
    {
        get => Volatile.Read(ref failOnRequestNumber);
        set => Volatile.Write(ref failOnRequestNumber, value);
    }

    /// <summary>Where traces go; the application log when null.</summary>
    public LogService? Log { get; set; }

    public static string ToHttpVerb(RequestMethod method) => method switch
    {
        RequestMethod.Get => "GET",
        RequestMethod.Post => "POST",
        RequestMethod.Put => "PUT",
        RequestMethod.Delete => "DELETE",
        _ => string.Empty,
    };

    public string? GetCookieHeader(string baseAddress)
    {
        lock (cookieLock)
        {
            return CookieContainerAndroidWorkaround.GetValueOrDefault(baseAddress);
        }
    }

    public void SetCookieHeader(string baseAddress, string cookieHeader)
    {
        lock (cookieLock)
        {
            CookieContainerAndroidWorkaround[baseAddress] = cookieHeader;
        }
    }

    public async Task<TResponse> SendAsync<TRequest, TResponse>(string path, RequestMethod method, TRequest? request)
        where TRequest : RequestMessage
        where TResponse : ResponseMessage, new()
    {
        var result = new TResponse { StatusCode = StatusCode.Failed };
        var baseUri = BaseUri;
        if (baseUri == null)
        {
            return result;
        }

        var baseText = baseUri.AbsoluteUri;
        var address = baseText.Trim('/') + path;

        // The default 0 becomes -1 on the first request and never fires.
        if (FailOnRequestNumber >= 0 && Interlocked.Decrement(ref failOnRequestNumber) == 0)
        {
            Trace("=== Debug failed request");
            return result;
        }

        string requestText;
        try
        {
            requestText = JSON.Serialize(request);
        }
        catch (Exception e)
        {
            Trace("=== Exception during json serialization");
            Trace(e.ToString());
            return result;
        }

        var verb = ToHttpVerb(method);
        if (LogToConsole)
        {
            Trace(string.Format(CultureInfo.InvariantCulture, "=== Request {0} \"{1}\"\n", verb, LogMasking.MaskUrl(address))
                + LogMasking.MaskJson(requestText) + "\n");
        }

        if (verb.Length == 0)
        {
            Trace($"=== Unsupported request method {method}");
            return result;
        }

        using var message = new HttpRequestMessage(new HttpMethod(verb), address);
        if (method is RequestMethod.Post or RequestMethod.Put)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(requestText));
            content.Headers.ContentType = new MediaTypeHeaderValue(JsonContentType);
            if (ChunkedTransfer)
            {
                // Without a length the body goes out in chunks.
                content.Headers.ContentLength = null;
                message.Headers.TransferEncodingChunked = true;
            }

            message.Content = content;
        }

        if (request is IBearerRequest { BearerToken: { Length: > 0 } bearer })
        {
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        }

        if (!DisableCookies && GetCookieHeader(baseText) is { } cookie)
        {
            message.Headers.TryAddWithoutValidation("Cookie", cookie);
        }

        HttpResponseMessage response;
        string body;
        try
        {
            response = await http.SendAsync(message, HttpCompletionOption.ResponseContentRead);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            Trace("webRequest failed with error code: " + (e is HttpRequestException h ? h.HttpRequestError.ToString() : e.GetType().Name));
            return result;
        }

        try
        {
            // JSON web services answer in UTF-8; decoding the bytes ourselves also survives a bogus charset.
            body = DecodeBody(await response.Content.ReadAsByteArrayAsync());
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
        {
            Trace("webRequest failed with error code: " + e.GetType().Name);
            result.HttpStatusCode = (int)response.StatusCode;
            response.Dispose();
            return result;
        }

        using (response)
        {
            var status = (int)response.StatusCode;
            if (LogToConsole)
            {
                Trace(string.Format(
                    CultureInfo.InvariantCulture,
                    "=== Response {0} \"{1}\" {2} isDone: {3} isError: {4}\n{5}\n",
                    verb,
                    LogMasking.MaskUrl(address),
                    status,
                    true,
                    false,
                    LogMasking.MaskJson(body)));
            }

            result.HttpStatusCode = status;

            if (!DisableCookies)
            {
                StoreCookies(baseText, response);
            }

            TResponse? parsed = null;
            if (!string.IsNullOrWhiteSpace(body))
            {
                if (BackgroundJsonParsing)
                {
                    parsed = await Task.Run(() => JSON.Deserialize<TResponse>(body));
                }
                else
                {
                    await Task.Delay(1);
                    parsed = JSON.Deserialize<TResponse>(body);
                    await Task.Delay(1);
                }
            }

            parsed ??= new TResponse();
            parsed.StatusCode = StatusCode.Completed;
            parsed.HttpStatusCode = status;
            return parsed;
        }
    }

    public void Dispose() => http.Dispose();

    private static string DecodeBody(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    private void StoreCookies(string baseText, HttpResponseMessage response)
    {
        lock (cookieLock)
        {
            if (LogToConsole)
            {
                var lines = new StringBuilder("=== Cookies:\n");
                foreach (var header in response.Headers.Concat(response.Content.Headers))
                {
                    foreach (var value in header.Value)
                    {
                        lines.Append('"').Append(header.Key).Append("\" -> \"")
                            .Append(LogMasking.MaskHeader(header.Key, value)).Append("\"\n");
                    }
                }

                Trace(lines.ToString());
            }

            var cookies = new List<string>();
            foreach (var header in response.Headers)
            {
                if (header.Key.ToUpperInvariant() != "SET-COOKIE")
                {
                    continue;
                }

                foreach (var value in header.Value)
                {
                    var semicolon = value.IndexOf(';');
                    cookies.Add(semicolon >= 0 ? value[..semicolon] : value);
                }
            }

            if (cookies.Count > 0)
            {
                CookieContainerAndroidWorkaround[baseText] = string.Join("; ", cookies);
            }
        }
    }

    private void Trace(string text)
    {
        if (LogToConsole)
        {
            (Log ?? Logger.Shared).Log(text, LogGroups.System);
        }
    }
}
