using System.Text;
using System.Text.Json;

namespace Kolvane.Server.Protocol;

/// <summary>
/// Parses outside JSON and refuses text whose strings cannot become .NET strings. System.Text.Json accepts an escaped
/// lone surrogate such as <c>"\ud800"</c> while parsing and throws only later, when the string is read, which would
/// surface deep inside a handler as a server error. Checking every escaped string up front makes such input a plain
/// parse failure (<see cref="JsonException"/>) at the door, where every caller already answers it; bytes that are
/// not UTF-8 are refused the same way.
/// </summary>
public static class StrictJson
{
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, JsonDocumentOptions options = default)
    {
        CheckStrings(utf8.Span, options);
        return JsonDocument.Parse(utf8, options);
    }

    public static JsonDocument Parse(string text, JsonDocumentOptions options = default) =>
        Parse(Encoding.UTF8.GetBytes(text), options);

    private static void CheckStrings(ReadOnlySpan<byte> utf8, JsonDocumentOptions options)
    {
        // The reader does not check the bytes inside strings; a string that is not UTF-8 would throw only when read.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
        {
            throw new JsonException("The JSON text is not valid UTF-8.");
        }

        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            MaxDepth = options.MaxDepth,
            AllowTrailingCommas = options.AllowTrailingCommas,
            CommentHandling = options.CommentHandling,
        });
        while (reader.Read())
        {
            // Unescaped text was checked as UTF-8 above; only escapes can spell a lone surrogate.
            if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
            {
                try
                {
                    reader.GetString();
                }
                catch (InvalidOperationException e)
                {
                    throw new JsonException("A JSON string holds an escape that is not valid text.", e);
                }
            }
        }
    }
}
