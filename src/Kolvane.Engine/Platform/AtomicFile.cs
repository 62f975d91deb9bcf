using System.Security.Cryptography;

namespace Kolvane.Engine.Platform;

/// <summary>
/// Writes a whole file so that readers see either the old content or the new one, never a torn file:
/// a temporary file in the same folder is written, flushed to disk, then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Unix mode of files that only the user may read and write (0600).</summary>
    public const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, UnixFileMode? mode = null)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"No folder in '{path}'", nameof(path));
        Directory.CreateDirectory(folder);
        var temp = TempPathFor(full);
        try
        {
            using (var stream = OpenNew(temp, mode))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>The temporary files this class leaves behind if the process dies mid-write start with this.</summary>
    internal static string TempPrefix(string fileName) => "." + fileName + ".tmp-";

    private static string TempPathFor(string full)
    {
        Span<byte> random = stackalloc byte[6];
        RandomNumberGenerator.Fill(random);
        return Path.Combine(Path.GetDirectoryName(full)!, TempPrefix(Path.GetFileName(full)) + Convert.ToHexStringLower(random));
    }

    private static FileStream OpenNew(string path, UnixFileMode? mode)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } m && !OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = m;
        }

        return new FileStream(path, options);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
