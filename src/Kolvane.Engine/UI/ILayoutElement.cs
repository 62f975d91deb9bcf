namespace Kolvane.Engine.UI;

/// <summary>
/// Something on a UI object that tells layout groups how big it wants to be. Negative values mean "no opinion".
/// Among the elements of one object the highest <see cref="LayoutPriority"/> with an opinion wins; within a
/// priority the largest value wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }

    /// <summary>Called bottom-up before the sizes along <paramref name="axis"/> (0 = width, 1 = height) are read.</summary>
    void CalculateLayoutInput(int axis, UiSystem? system);
}
