using Kolvane.Engine;

namespace Ostrand.UI;

/// <summary>
/// A list of cells made from <see cref="cellTemplate"/> under <see cref="content"/>, one per model (a member of a
/// screen, not a component). <see cref="SetItems"/> rebuilds the cells; <see cref="RefreshItems(IReadOnlyList{TModel})"/>
/// hands new models to the cells there are.
/// </summary>
public class SimpleListView<TCell, TModel> : IListView where TCell : ListViewCellBase
{
    public SceneObject? content;
    public Template<TCell>? cellTemplate;
    protected readonly List<TCell> cells = new();

    public SimpleListView()
    {
    }

    public SimpleListView(SceneObject content, Template<TCell> cellTemplate)
    {
        this.content = content;
        this.cellTemplate = cellTemplate;
    }

    /// <summary>The cells, in the order of the models.</summary>
    public IReadOnlyList<TCell> Cells => cells;

    public SceneObject? Content => content;

    /// <summary>Destroys every child of <see cref="content"/> (at the end of the frame) and creates one cell per model.</summary>
    public void SetItems(IEnumerable<TModel> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var parent = content ?? throw new InvalidOperationException("The list view has no content object.");
        var template = cellTemplate ?? throw new InvalidOperationException("The list view has no cell template.");
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(parent.GetChild(i));
        }

        cells.Clear();
        foreach (var item in items)
        {
            var cell = template.Instantiate(parent);
            cell.SetModel(item);
            cells.Add(cell);
        }
    }

    /// <summary>Gives the cell at each position the model at that position (the caller keeps the counts equal).</summary>
    public void RefreshItems(IReadOnlyList<TModel> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = 0; i < items.Count; i++)
        {
            cells[i].SetModel(items[i]);
        }
    }

    /// <summary>Not supported: a refresh needs the models.</summary>
    public void RefreshItems() => throw new NotImplementedException("RefreshItems needs the items to show.");
}
