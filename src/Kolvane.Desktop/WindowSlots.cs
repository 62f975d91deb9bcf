namespace Kolvane.Desktop;

/// <summary>
/// Numbers the desktop windows running at the same time for one user: each instance holds a lock file of its own
/// ("window-slot-N.lock" in the application's folder) for as long as it runs, and takes the lowest free number, so a
/// second window (another --profile) knows to open beside the first instead of on top of it. A crashed instance's
/// lock goes with its process.
/// </summary>
public sealed class WindowSlots : IDisposable
{
    /// <summary>Slots tried before giving up (and using the last one).</summary>
    public const int MaxSlots = 16;

    private readonly FileStream? lease;

    private WindowSlots(int slot, FileStream? lease)
    {
        Slot = slot;
        this.lease = lease;
    }

    /// <summary>This instance's number, 0 for the first window.</summary>
    public int Slot { get; }

    /// <summary>Takes the lowest free slot in <paramref name="folder"/>; slot 0 without a lease where the folder cannot be used.</summary>
    public static WindowSlots Claim(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WindowSlots(0, null);
        }
        for (var slot = 0; slot < MaxSlots; slot++)
        {
            var path = Path.Combine(folder, FormattableString.Invariant($"window-slot-{slot}.lock"));
            try
            {
                // FileShare.None is an exclusive advisory lock on Unix: a running instance keeps the others out.
                return new WindowSlots(slot, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException)
            {
                // Held by another running instance.
            }
            catch (UnauthorizedAccessException)
            {
                return new WindowSlots(0, null);
            }
        }
        return new WindowSlots(MaxSlots - 1, null);
    }

    public void Dispose() => lease?.Dispose();
}
