using Kolvane.Engine.Rendering;
namespace Kolvane.Engine;

/// <summary>A component that draws itself when its object is walked (active and enabled only).</summary>
public interface IDrawable
{
    /// <summary>Adds the component's drawing to <paramref name="list"/>, before the object's children are walked.</summary>
    void Draw(DrawList list);
}
