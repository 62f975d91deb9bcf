using System.Text.Json;
using Kolvane.Server.Api;
using Kolvane.Server.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Kolvane.Server.Modules;

/// <summary>Reads JSON request bodies of the module endpoints, sized or chunked alike.</summary>
public static class HttpBodies
{
    /// <summary>
    /// The body as a JSON document (an empty body reads as <c>{}</c>), or an error answer: 413 when it is larger
    /// than <paramref name="maxBytes"/>, 400 when it is not JSON.
    /// </summary>
    public static async Task<(JsonDocument? Document, IResult? Error)> ReadJsonAsync(HttpContext http, int maxBytes)
    {
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
        {
            feature.MaxRequestBodySize = maxBytes;
        }

        if (http.Request.ContentLength > maxBytes)
        {
            return (null, Endpoints.Error(413, "body_too_large", "The request body is too large."));
        }

        byte[] body;
        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await http.Request.Body.ReadAsync(buffer, http.RequestAborted)) > 0)
            {
                // Counted here too: the limit feature is read-only once the body has been touched elsewhere.
                if (ms.Length + read > maxBytes)
                {
                    return (null, Endpoints.Error(413, "body_too_large", "The request body is too large."));
                }

                ms.Write(buffer, 0, read);
            }
            body = ms.ToArray();
        }
        catch (BadHttpRequestException)
        {
            return (null, Endpoints.Error(413, "body_too_large", "The request body is too large."));
        }

        if (body.AsSpan().Trim(" \t\r\n"u8).IsEmpty)
        {
            return (JsonDocument.Parse("{}"), null);
        }

        try
        {
            return (StrictJson.Parse(body, new JsonDocumentOptions { MaxDepth = 32 }), null);
        }
        catch (JsonException)
        {
            return (null, Endpoints.Error(400, "bad_json", "The request body is not JSON."));
        }
    }
}
