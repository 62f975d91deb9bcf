using System.Numerics;

namespace Kolvane.Engine.UI;

/// <summary>What a ray cast hit: the graphic, its object and where it sits in drawing order.</summary>
public readonly record struct RaycastResult(SceneObject? Object, Graphic? Graphic, Canvas? Canvas, Vector2 WorldPosition, int SortingOrder, int Depth)
{
    public bool IsValid => Object is not null;
}
