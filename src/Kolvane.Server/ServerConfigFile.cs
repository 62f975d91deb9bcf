using System.Globalization;
using System.Text.Json;

namespace Kolvane.Server;

/// <summary>
/// The configuration file named by <c>--config FILE</c> (or <c>KOLVANE_CONFIG</c>): one JSON object whose members
/// are option names as on the command line (<c>"store": "postgres"</c>, <c>"turn-length-seconds": 30</c>);
/// arrays are lists. The environment and the command line override it.
/// </summary>
internal static class ServerConfigFile
{
    public static IEnumerable<(string Name, string Value)> Read(string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new ArgumentException($"The configuration file '{path}' could not be read: {ex.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ArgumentException($"The configuration file '{path}' must hold one JSON object of options.");
            }

            var list = new List<(string, string)>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                list.Add((p.Name, Text(path, p.Name, p.Value)));
            }

            return list;
        }
    }

    private static string Text(string path, string name, JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number => v.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Array => string.Join(",", v.EnumerateArray().Select(e => Text(path, name, e))),
        _ => throw new ArgumentException($"The configuration file '{path}': option '{name}' has no usable value."),
    };
}
