using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kolvane.Load;

/// <summary>The run's JSON results file (<c>--json FILE</c>), written indented, its folder made when missing.</summary>
public static class ReportFile
{
    public static async Task WriteAsync(string? file, JsonObject report)
    {
        if (file is null)
        {
            return;
        }

        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        await File.WriteAllTextAsync(file, report.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        Console.WriteLine("results written to " + file);
    }
}
