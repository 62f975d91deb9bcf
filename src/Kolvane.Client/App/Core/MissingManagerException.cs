namespace Ostrand;

/// <summary>
/// A screen or manager needs a scene manager that the scene was built without. Thrown where the manager is
/// resolved (when the screen or manager starts), so a scene put together wrongly fails at once, naming the type,
/// instead of doing nothing wherever the manager would have been used.
/// </summary>
public sealed class MissingManagerException : InvalidOperationException
{
    /// <param name="managerType">The manager that is missing.</param>
    /// <param name="neededBy">Who needs it: a name, a type, or the object itself (its type is named).</param>
    public MissingManagerException(Type managerType, object? neededBy = null)
        : base("The scene has no " + managerType.Name + NeededByText(neededBy) + ".")
    {
        ManagerType = managerType;
    }

    /// <summary>The type of the manager that is missing.</summary>
    public Type ManagerType { get; }

    private static string NeededByText(object? neededBy) => neededBy switch
    {
        null => string.Empty,
        string text => " (needed by " + text + ")",
        Type type => " (needed by " + type.Name + ")",
        _ => " (needed by " + neededBy.GetType().Name + ")",
    };
}
