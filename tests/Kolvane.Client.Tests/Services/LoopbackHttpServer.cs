/*
 * Gives the client tests a real HTTP endpoint inside the process, so they can assert on what was
 * sent over the wire. The constructor binds a port and starts AcceptLoop, which hands each
 * connection to Serve on its own task. Serve parses one request through ReadRequest and
 * ByteReader, records it, calls the handler and writes the answer. The request list is shared
 * between those tasks and the test thread, so it is accessed under a lock. Handlers run on pool
 * threads, not on the thread of the test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Kolvane.Client.Tests.Services;

/// <summary>One request as it arrived on the wire.</summary>
internal sealed record RecordedRequest(string Method, string Target, IReadOnlyList<(string Name, string Value)> Headers, string Body, bool Chunked)
{
    /// <summary>
    /// Returns the first match, ignoring case, or null when the header is absent. A header sent
    /// with an empty value gives "" and so still counts as present in HasHeader.
    /// </summary>
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    public bool HasHeader(string name) => Header(name) != null;
}

/// <summary>What the server answers.</summary>
internal sealed record ScriptedResponse(int Status, string Body = "", params (string Name, string Value)[] Headers);

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 with a free port: reads each request (Content-Length or chunked
/// body), records it exactly as sent, and answers what the handler returns, closing the connection after
/// each answer.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<RecordedRequest, ScriptedResponse> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly List<RecordedRequest> requests = [];
    private readonly Task loop;

    public LoopbackHttpServer(Func<RecordedRequest, ScriptedResponse> handler)
    {
        this.handler = handler;
        // Start must come before LocalEndpoint is read, since the real port is known only after
        // binding.
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        loop = Task.Run(AcceptLoop);
    }

    public string BaseAddress { get; }

    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (requests)
            {
                // A copy is returned so that callers can enumerate it while Serve adds further
                // requests.
                return requests.ToList();
            }
        }
    }

    public void Dispose()
    {
        // Cancelling and stopping the listener both release a pending accept. The token source is
        // disposed only after the wait, because the loop still reads it. Connections already being
        // served are not waited for.
        stop.Cancel();
        listener.Stop();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // The accept loop ends with the listener.
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a slow handler does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                stream.ReadTimeout = 10_000;
                var request = await ReadRequest(stream);
                if (request == null)
                {
                    return;
                }

                // Recorded before the answer is written, so a test that has received its response
                // is sure to find the request in the list.
                lock (requests)
                {
                    requests.Add(request);
                }

                var response = handler(request);
                var body = Encoding.UTF8.GetBytes(response.Body);
                var head = new StringBuilder($"HTTP/1.1 {response.Status} {ReasonPhrase(response.Status)}\r\n");
                foreach (var (name, value) in response.Headers)
                {
                    head.Append(name).Append(": ").Append(value).Append("\r\n");
                }

                // HTTP forbids Content-Length on a 204 answer. For other statuses it is the byte
                // count of the UTF-8 body, not its character count.
                if (response.Status != 204)
                {
                    head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
                }

                head.Append("Connection: close\r\n\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // A client that went away is not the server's concern.
            }
        }
    }

    /// <summary>
    /// Reads the request line, the headers up to the empty line, then the body. Returns null if the
    /// connection closes before sending anything or the first line is empty, and Serve then closes
    /// without recording or answering.
    /// </summary>
    private static async Task<RecordedRequest?> ReadRequest(NetworkStream stream)
    {
        var reader = new ByteReader(stream);
        var requestLine = await reader.ReadLine();
        if (string.IsNullOrEmpty(requestLine))
        {
            return null;
        }

        var parts = requestLine.Split(' ');
        var headers = new List<(string, string)>();
        for (var line = await reader.ReadLine(); !string.IsNullOrEmpty(line); line = await reader.ReadLine())
        {
            var colon = line.IndexOf(':');
            headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
        }

        var chunked = headers.Any(h => h.Item1.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)
            && h.Item2.Contains("chunked", StringComparison.OrdinalIgnoreCase));
        var body = new List<byte>();
        if (chunked)
        {
            while (true)
            {
                // The chunk size is hexadecimal and may be followed by an extension after a
                // semicolon: "1a;x=y" means 26 bytes.
                var size = Convert.ToInt32((await reader.ReadLine())!.Split(';')[0].Trim(), 16);
                if (size == 0)
                {
                    // Consumes the empty line that closes the body after the zero-size chunk.
                    await reader.ReadLine();
                    break;
                }

                body.AddRange(await reader.ReadBytes(size));
                // Skips the line break after the chunk data, which the size does not count.
                // Without this the next size line would read as empty.
                await reader.ReadLine();
            }
        }
        else if (headers.FirstOrDefault(h => h.Item1.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) is { Item2: { } length })
        {
            // Without a Content-Length header FirstOrDefault yields a tuple of nulls, which the
            // pattern rejects, so the body stays empty.
            body.AddRange(await reader.ReadBytes(int.Parse(length)));
        }

        // Decoding waits until the chunks are joined, because a multi-byte character may be split
        // between two of them.
        return new RecordedRequest(parts[0], parts[1], headers, Encoding.UTF8.GetString(body.ToArray()), chunked);
    }

    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        204 => "No Content",
        409 => "Conflict",
        500 => "Internal Server Error",
        _ => "Status",
    };

    /// <summary>
    /// Reads lines one byte at a time so that nothing beyond the line break is consumed. ReadBytes
    /// takes the body straight from the same stream and would miss anything buffered here.
    /// </summary>
    private sealed class ByteReader(Stream stream)
    {
        private readonly byte[] one = new byte[1];

        /// <summary>
        /// Returns "" for an empty line and null only when the stream ends with nothing read. A
        /// last line without a line break is returned as it is.
        /// </summary>
        public async Task<string?> ReadLine()
        {
            var line = new List<byte>();
            while (true)
            {
                if (await stream.ReadAsync(one) == 0)
                {
                    return line.Count == 0 ? null : Encoding.ASCII.GetString(line.ToArray());
                }

                if (one[0] == '\n')
                {
                    return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
                }

                line.Add(one[0]);
            }
        }

        public async Task<byte[]> ReadBytes(int count)
        {
            var buffer = new byte[count];
            // Throws EndOfStreamException if the client closes early. That is an IOException, so
            // Serve swallows it and the request is not recorded.
            await stream.ReadExactlyAsync(buffer);
            return buffer;
        }
    }
}
