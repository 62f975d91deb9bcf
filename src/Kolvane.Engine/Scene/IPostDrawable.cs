using Kolvane.Engine.Rendering;
namespace Kolvane.Engine;

/// <summary>A component that adds drawing after its object's children (e.g. ending a clip it began in <see cref="IDrawable.Draw"/>).</summary>
public interface IPostDrawable
{
    /// <summary>Called after all children of the object were walked.</summary>
    void DrawAfterChildren(DrawList list);
}
