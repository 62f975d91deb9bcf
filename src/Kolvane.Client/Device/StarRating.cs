using Kolvane.Engine;

namespace Kolvane.Device;

/// <summary>A row of five stars; a tap on a star sets the rating to it.</summary>
public sealed class StarRating : Component
{
    public readonly List<StarShape> starShapes = new();
    private int value;

    public event Action<int>? OnChanged;

    public int Value
    {
        get => value;
        set
        {
            var v = Math.Clamp(value, 0, 5);
            if (v == this.value)
            {
                return;
            }

            this.value = v;
            for (var i = 0; i < starShapes.Count; i++)
            {
                starShapes[i].Filled = i < v;
            }

            OnChanged?.Invoke(v);
        }
    }
}
