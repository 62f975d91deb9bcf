using Kolvane.Engine.Rendering;
namespace Kolvane.Engine;

/// <summary>
/// A component that takes over drawing of its object's subtree, e.g. a canvas with its own sorting order.
/// When the walk reaches an object with an active, enabled draw root whose <see cref="OverridesDrawing"/> is true,
/// the subtree is not walked there; after the walk, the roots found are drawn in ascending
/// <see cref="SortOrder"/> (ties in walk order), each by its <see cref="DrawRoot"/>. Roots found while drawing a root
/// join the same queue.
/// </summary>
public interface IDrawRoot
{
    /// <summary>When false the object is walked like any other.</summary>
    bool OverridesDrawing { get; }

    /// <summary>Lower orders draw first (further back).</summary>
    int SortOrder { get; }

    /// <summary>Draws the subtree; call <see cref="SceneRenderer.DrawSubtree"/> to walk it the ordinary way.</summary>
    void DrawRoot(DrawList list, SceneRenderer renderer);
}
