namespace Ostrand;

public static class EnumerableExtensions
{
    /// <summary>Calls <paramref name="action"/> for each element in order.</summary>
    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        foreach (var item in sequence)
        {
            action(item);
        }
    }

    /// <summary>Calls <paramref name="action"/> with each element and its position from 0.</summary>
    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T, int> action)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        ArgumentNullException.ThrowIfNull(action);
        var index = 0;
        foreach (var item in sequence)
        {
            action(item, index++);
        }
    }
}
