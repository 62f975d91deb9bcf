namespace Kolvane.Engine.UI;

/// <summary>Something that sets rectangles during the layout pass (layout groups and size fitters).</summary>
public interface ILayoutController
{
    /// <summary>Called top-down: set sizes and positions along <paramref name="axis"/>. The controller's own rectangle is
    /// up to date when this is called (read it with <c>SizeUnchecked</c>-free public members as usual).</summary>
    void SetLayout(int axis);
}
