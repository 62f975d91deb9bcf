using Kolvane.Engine;

namespace Kolvane.Screens.Popups;

/// <summary>One step marker of the tutorial.</summary>
public enum BreadcrumbState
{
    None = 0,
    On = 1,
    Off = 2,
}

public sealed class BreadcrumbUIState : UIState<BreadcrumbState>
{
}

/// <summary>A step marker of the tutorial: the tutorial sets its current step On and every other Off.</summary>
public class Breadcrumb : Component
{
    public BreadcrumbUIState breadcrumbState = new();
    private BreadcrumbState state;

    public BreadcrumbState State
    {
        get => state;
        set
        {
            state = value;
            breadcrumbState.SetState(value);
        }
    }
}
