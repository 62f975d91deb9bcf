using Kolvane.Engine;

namespace Ostrand.UI;

/// <summary>A cell of a list view: shows one model.</summary>
public abstract class ListViewCellBase : Component
{
    /// <summary>The model shown.</summary>
    public object? Model { get; private set; }

    /// <summary>True until the first model has been applied.</summary>
    public bool InitialModelUpdate { get; private set; } = true;

    /// <summary>Stores the model and lets the cell show it.</summary>
    public void SetModel(object? model)
    {
        Model = model;
        ModelUpdated();
        InitialModelUpdate = false;
    }

    /// <summary>The model changed; refresh the views.</summary>
    protected virtual void ModelUpdated()
    {
    }
}
