using Kolvane.Engine;

namespace Ostrand.UI;

/// <summary>What screens know of a list view.</summary>
public interface IListView
{
    SceneObject? Content { get; }

    void RefreshItems();
}
