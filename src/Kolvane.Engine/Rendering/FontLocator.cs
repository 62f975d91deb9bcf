/*
 * Asks fc-match for each preferred family in turn and takes the first answer that reports that
 * very family and names a readable font file. The family is compared because fontconfig answers
 * with a substitute when the requested one is missing. If none fits, a generic sans-serif query
 * decides, with no family check. RunFcMatch is the default runner and turns launch failures,
 * timeouts and non-zero exit codes into null; a caller may pass its own.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Kolvane.Engine.Rendering;

/// <summary>Finds font files through fontconfig's <c>fc-match</c>, preferring a few well-drawn sans families.</summary>
public static class FontLocator
{
    public static readonly string[] PreferredFamilies = ["Noto Sans", "DejaVu Sans", "Liberation Sans"];

    /// <summary>Path of a regular or bold sans font, or null when fontconfig is missing or finds no usable file.</summary>
    public static string? Find(bool bold, Func<IReadOnlyList<string>, string?>? runFcMatch = null)
    {
        runFcMatch ??= RunFcMatch;
        var weight = bold ? "bold" : "regular";
        foreach (var family in PreferredFamilies)
        {
            var answer = runFcMatch(["-f", "%{family}\n%{file}", $"{family}:weight={weight}"]);
            // A failed query ends the whole search, so a hanging fc-match costs one timeout and
            // not one per family.
            if (answer is null)
            {
                return null; // no fontconfig at all
            }

            var lines = answer.Split('\n');
            // The reported family may be a comma-separated list, so "Noto Sans,Noto Sans Light"
            // matches through its first entry.
            if (lines.Length >= 2 && lines[0].Split(',').Any(f => f.Trim().Equals(family, StringComparison.OrdinalIgnoreCase)) && IsUsable(lines[1]))
            {
                return lines[1];
            }
        }
        var fallback = runFcMatch(["-f", "%{file}", $"sans-serif:weight={weight}"]);
        return fallback is not null && IsUsable(fallback) ? fallback : null;
    }

    private static bool IsUsable(string path)
    {
        path = path.Trim();
        if (path.Length == 0 || !global::System.IO.Path.IsPathRooted(path) || !File.Exists(path))
        {
            return false;
        }

        try
        {
            Span<byte> head = stackalloc byte[12];
            using var f = File.OpenRead(path);
            // A file shorter than 12 bytes gives a smaller count here, not an exception, and is
            // rejected before its header is examined.
            return f.ReadAtLeast(head, 12, throwOnEndOfStream: false) == 12 && TtfMetrics.LooksLikeFont(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string? RunFcMatch(IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            using var p = Process.Start(info);
            if (p is null)
            {
                return null;
            }

            var output = p.StandardOutput.ReadToEndAsync();
            // Both pipes are drained during the wait; a full one would block fc-match until the
            // five seconds ran out.
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return p.ExitCode == 0 ? output.GetAwaiter().GetResult().Trim() : null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
