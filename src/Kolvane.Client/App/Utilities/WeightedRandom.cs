namespace Ostrand;

/// <summary>A value with its weight in a <see cref="WeightedRandom{T}"/>.</summary>
public class WeightedValue<T>
{
    public WeightedValue(double weight, T value)
    {
        Weight = weight;
        Value = value;
    }

    public double Weight { get; }

    public T Value { get; }
}

/// <summary>A seeded weighted choice: each value is drawn with probability weight / sum of weights.</summary>
public class WeightedRandom<T>
{
    private readonly Random random;
    private readonly List<WeightedValue<T>> values = [];

    public WeightedRandom(int seed)
        : this(new Random(seed))
    {
    }

    /// <summary>Draws from <paramref name="random"/>; lets callers share or script the generator.</summary>
    public WeightedRandom(Random random)
    {
        this.random = random ?? throw new ArgumentNullException(nameof(random));
    }

    public IReadOnlyList<WeightedValue<T>> Values => values;

    public void AddWeightedValue(double weight, T value) => values.Add(new WeightedValue<T>(weight, value));

    /// <summary>
    /// Draws r from [0, 1) and walks the values in the order they were added, returning the first whose share
    /// of the total weight exceeds what is left of r. The type's default when nothing is chosen (no values,
    /// or rounding at the end).
    /// </summary>
    public T? GetRandomValue()
    {
        var r = random.NextDouble();
        var sum = 0.0;
        foreach (var value in values)
        {
            sum += value.Weight;
        }

        foreach (var value in values)
        {
            var share = value.Weight / sum;
            if (r < share)
            {
                return value.Value;
            }

            r -= share;
        }

        return default;
    }
}
