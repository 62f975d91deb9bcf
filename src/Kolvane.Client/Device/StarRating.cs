using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Services;
using Ostrand;
using Ostrand.Network;
using Ostrand.UI;
using Kolvane.UI;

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
            if (v == this.value) return;
            this.value = v;
            for (var i = 0; i < starShapes.Count; i++) starShapes[i].Filled = i < v;
            OnChanged?.Invoke(v);
        }
    }
}
