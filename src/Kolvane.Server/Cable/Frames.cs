using System.Globalization;
using System.Text.Json;
using Kolvane.Server.Protocol;

namespace Kolvane.Server.Cable;

/// <summary>A frame in the first <see cref="Length"/> bytes of an array rented from the shared pool.</summary>
public readonly record struct PooledFrame(byte[] Array, int Length);

/// <summary>Text of the frames the server writes, in the ActionCable shapes the client reads.</summary>
public static class Frames
{
    public const string Welcome = "{\"type\":\"welcome\"}";

    public static string Ping(DateTimeOffset now) =>
        "{\"type\":\"ping\",\"message\":" + now.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture) + "}";

    public static string ConfirmSubscription(string identifier) =>
        "{\"identifier\":" + WireJson.Quote(identifier) + ",\"type\":\"confirm_subscription\"}";

    public static string RejectSubscription(string identifier) =>
        "{\"identifier\":" + WireJson.Quote(identifier) + ",\"type\":\"reject_subscription\"}";

    /// <summary>
    /// A data frame: <c>{"identifier":…,"message":{"message":"kind","kind":payload}}</c>. Only the member of the
    /// kind is filled, as the client expects.
    /// </summary>
    public static string Data(string identifier, string kind, string payloadJson) =>
        "{\"identifier\":" + WireJson.Quote(identifier) + ",\"message\":{\"message\":" + WireJson.Quote(kind) + ","
        + WireJson.Quote(kind) + ":" + payloadJson + "}}";

    /// <summary>The payload of a data frame as UTF-8 JSON, written straight from the record (no text in between).</summary>
    public static byte[] Payload(object payload) => JsonSerializer.SerializeToUtf8Bytes(payload, payload.GetType(), WireJson.Options);

    /// <summary>The UTF-8 bytes of <see cref="Data"/>, built around a payload already written as UTF-8 JSON.</summary>
    public static byte[] DataUtf8(string identifier, string kind, ReadOnlySpan<byte> payloadJson)
    {
        ReadOnlySpan<byte> open = "{\"identifier\":"u8, message = ",\"message\":{\"message\":"u8, close = "}}"u8;
        var id = Quoted(identifier);
        var k = Quoted(kind);
        var frame = new byte[open.Length + id.Length + message.Length + k.Length + 1 + k.Length + 1 + payloadJson.Length + close.Length];
        var w = frame.AsSpan();
        open.CopyTo(w);
        w = w[open.Length..];
        id.CopyTo(w);
        w = w[id.Length..];
        message.CopyTo(w);
        w = w[message.Length..];
        k.CopyTo(w);
        w[k.Length] = (byte)',';
        w = w[(k.Length + 1)..];
        k.CopyTo(w);
        w[k.Length] = (byte)':';
        w = w[(k.Length + 1)..];
        payloadJson.CopyTo(w);
        close.CopyTo(w[payloadJson.Length..]);
        return frame;
    }

    [ThreadStatic]
    private static System.Buffers.ArrayBufferWriter<byte>? frameBuffer;
    [ThreadStatic]
    private static Utf8JsonWriter? frameWriter;

    /// <summary>
    /// The UTF-8 bytes of <see cref="Data"/> with the payload written straight into the frame: one array per push,
    /// the rest in a buffer kept by the thread.
    /// </summary>
    public static byte[] DataUtf8(string identifier, string kind, object payload)
    {
        var buffer = Write(identifier, kind, payload);
        var frame = buffer.WrittenSpan.ToArray();
        Release(buffer);
        return frame;
    }

    /// <summary>
    /// As <see cref="DataUtf8(string, string, object)"/>, in an array rented from the shared pool (longer than the
    /// frame): whoever sends it gives it back. Most pushes go to one socket, which sends the frame and is done with it,
    /// so the frames of a busy server are not new arrays each.
    /// </summary>
    public static PooledFrame DataPooled(string identifier, string kind, object payload)
    {
        var buffer = Write(identifier, kind, payload);
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.WrittenCount);
        buffer.WrittenSpan.CopyTo(rented);
        var frame = new PooledFrame(rented, buffer.WrittenCount);
        Release(buffer);
        return frame;
    }

    private static System.Buffers.ArrayBufferWriter<byte> Write(string identifier, string kind, object payload)
    {
        var buffer = frameBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(4096);
        buffer.ResetWrittenCount();
        Append(buffer, "{\"identifier\":"u8);
        Append(buffer, Quoted(identifier));
        Append(buffer, ",\"message\":{\"message\":"u8);
        var k = Quoted(kind);
        Append(buffer, k);
        Append(buffer, ","u8);
        Append(buffer, k);
        Append(buffer, ":"u8);
        var writer = frameWriter ??= new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = WireJson.Options.Encoder, SkipValidation = true });
        writer.Reset(buffer);
        JsonSerializer.Serialize(writer, payload, WireJsonContext.For(payload.GetType()));
        writer.Flush();
        Append(buffer, "}}"u8);
        return buffer;
    }

    private static void Release(System.Buffers.ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity > 1 << 20)
        {
            frameBuffer = null; // an unusually large push: do not keep its buffer
        }
    }

    private static void Append(System.Buffers.ArrayBufferWriter<byte> buffer, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buffer.GetSpan(bytes.Length));
        buffer.Advance(bytes.Length);
    }

    // Identifiers and kinds repeat on every push: their quoted forms are kept (a bounded number of them).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> quoted = new(StringComparer.Ordinal);

    private static byte[] Quoted(string text)
    {
        if (quoted.TryGetValue(text, out var bytes))
        {
            return bytes;
        }

        bytes = System.Text.Encoding.UTF8.GetBytes(WireJson.Quote(text));
        if (quoted.Count < 1024 && text.Length <= 256)
        {
            quoted.TryAdd(text, bytes);
        }

        return bytes;
    }

    /// <summary>
    /// A refusal. It carries no <c>message</c> member, so the client reads it as a frame without a game message and
    /// ignores it; it is there for diagnostics and for tests.
    /// </summary>
    public static string Error(string? identifier, string? action, string reason)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = WireJson.Options.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("type", "error");
            if (identifier is not null)
            {
                w.WriteString("identifier", identifier);
            }

            if (action is not null)
            {
                w.WriteString("action", action);
            }

            w.WriteString("reason", reason);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
