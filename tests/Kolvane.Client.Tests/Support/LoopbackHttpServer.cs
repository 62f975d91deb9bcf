using System.Collections.Concurrent;
using System.Net;

namespace Kolvane.Client.Tests.Support;

/// <summary>
/// A small HTTP server on 127.0.0.1 over <see cref="HttpListener"/> whose answers the test scripts per path: a
/// status and body, a hold until the test releases the path, or a body cut off in the middle. It counts the
/// requests per path and the most that were in flight at once.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Route> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> hits = new(StringComparer.Ordinal);
    private readonly Lock sync = new();
    private readonly Task loop;
    private int inFlight;

    public sealed class Route
    {
        public int Status { get; init; } = 200;
        public byte[] Body { get; init; } = [];
        public string ContentType { get; init; } = "application/octet-stream";

        /// <summary>Waited for before the answer is sent.</summary>
        public TaskCompletionSource? Hold { get; init; }

        /// <summary>Send only this many bytes of a body announced whole, then drop the connection.</summary>
        public int? CutAfter { get; init; }
    }

    public LoopbackHttpServer()
    {
        Port = LoopbackPort.StartHttpListener(listener);
        loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The most requests that were being answered at one time.</summary>
    public int MaxInFlight { get; private set; }

    /// <summary>Raised (on a server thread) when a request arrives, with its path.</summary>
    public event Action<string>? RequestArrived;

    public string Url(string path) => "http://127.0.0.1:" + Port + path;

    public void Set(string path, Route route) => routes[path] = route;

    public int Hits(string path) => hits.GetValueOrDefault(path);

    public int TotalHits => hits.Values.Sum();

    private async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        lock (sync)
        {
            inFlight++;
            MaxInFlight = Math.Max(MaxInFlight, inFlight);
        }

        try
        {
            RequestArrived?.Invoke(path);
            var route = routes.GetValueOrDefault(path) ?? new Route { Status = 404 };
            if (route.Hold is { } hold)
            {
                await hold.Task;
            }

            var response = context.Response;
            response.StatusCode = route.Status;
            response.ContentType = route.ContentType;
            response.ContentLength64 = route.Body.Length;
            if (route.CutAfter is { } cut)
            {
                await response.OutputStream.WriteAsync(route.Body.AsMemory(0, cut));
                await response.OutputStream.FlushAsync();
                response.Abort();
                return;
            }

            await response.OutputStream.WriteAsync(route.Body);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (sync)
            {
                inFlight--;
            }
        }
    }

    public void Dispose()
    {
        foreach (var route in routes.Values)
        {
            route.Hold?.TrySetResult();
        }

        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }
}
