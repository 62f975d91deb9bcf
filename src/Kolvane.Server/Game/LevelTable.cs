namespace Kolvane.Server.Game;

/// <summary>
/// Contiguous experience ranges per level, from level 1: each pair is [lower, upper) and the upper bound of one
/// level is the lower bound of the next. Experience beyond the table stays at the last level.
/// </summary>
public sealed class LevelTable
{
    private readonly long[] lower;

    public IReadOnlyList<long[]> Bounds { get; }

    public LevelTable(int levels, long baseXp, long growth)
    {
        if (levels < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(levels));
        }

        if (baseXp < 1 || growth < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(baseXp));
        }

        lower = new long[levels];
        var bounds = new List<long[]>(levels);
        long at = 0;
        for (var n = 0; n < levels; n++)
        {
            lower[n] = at;
            var width = baseXp + growth * n;
            bounds.Add([at, at + width]);
            at += width;
        }
        Bounds = bounds;
    }

    public int Count => lower.Length;

    public int LevelOf(long xp)
    {
        var level = 1;
        for (var n = 1; n < lower.Length && lower[n] <= xp; n++)
        {
            level = n + 1;
        }

        return level;
    }

    /// <summary>The lowest experience of <paramref name="level"/> (clamped to the table).</summary>
    public long LowerBound(int level) => lower[Math.Clamp(level, 1, lower.Length) - 1];
}
