namespace Ostrand.UI;

/// <summary>A cell whose model is a <typeparamref name="T"/>.</summary>
public abstract class ListViewCell<T> : ListViewCellBase
{
    /// <summary>The model, typed.</summary>
    public new T? Model => base.Model is T t ? t : default;
}
