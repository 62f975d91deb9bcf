namespace Kolvane.Engine;

/// <summary>A template seen without its root type (for registries that look templates up by type).</summary>
public interface ITemplate
{
    /// <summary>The template's name; also the name of the root object of each instance.</summary>
    string Name { get; }

    /// <summary>The type of the root component that <see cref="InstantiateRoot"/> returns.</summary>
    Type RootType { get; }

    /// <summary>Builds a fresh instance under <paramref name="parent"/> and returns its root component.</summary>
    Component InstantiateRoot(SceneObject parent);

    /// <summary>Builds a fresh instance as a root of <paramref name="scene"/> (or under <paramref name="parent"/>).</summary>
    Component InstantiateRoot(Scene scene, SceneObject? parent = null);
}

/// <summary>
/// A named builder that creates a fresh object tree and returns its root component: the code form of a prefab.
/// </summary>
/// <remarks>
/// <see cref="Instantiate(SceneObject)"/> creates the root object (named after the template) under the parent first,
/// then runs the builder on it. While the builder runs, Awake and OnEnable of the components it adds are held back;
/// when it returns, Awake runs for all of them (in the order they were added), then OnEnable for those that are
/// active. So a builder can set a component's fields ("authored values") before its Awake sees them, and Awake can
/// already find the parents.
/// </remarks>
public sealed class Template<T> : ITemplate where T : Component
{
    private readonly Func<SceneObject, T> build;

    /// <summary>Creates a template; <paramref name="build"/> fills the given root object and returns its root component.</summary>
    public Template(string name, Func<SceneObject, T> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    /// <inheritdoc/>
    public string Name { get; }

    /// <inheritdoc/>
    public Type RootType => typeof(T);

    /// <summary>Builds a fresh instance under <paramref name="parent"/>.</summary>
    public T Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return Instantiate(parent.Scene, parent);
    }

    /// <summary>Builds a fresh instance in <paramref name="scene"/>, as a root when <paramref name="parent"/> is null.</summary>
    public T Instantiate(Scene scene, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        using var _ = scene.Enter();
        var root = new SceneObject(scene, Name, parent);
        scene.BeginBuild();
        T result;
        try
        {
            result = build(root);
            if (result is null)
            {
                throw new InvalidOperationException($"Template '{Name}' returned no component.");
            }
        }
        catch
        {
            scene.EndBuild(runHooks: false);
            DestroyImmediate(root);
            throw;
        }
        scene.EndBuild(runHooks: true);
        return result;
    }

    Component ITemplate.InstantiateRoot(SceneObject parent) => Instantiate(parent);

    Component ITemplate.InstantiateRoot(Scene scene, SceneObject? parent) => Instantiate(scene, parent);

    private static void DestroyImmediate(SceneObject o) => EngineObject.DestroyImmediate(o);

    /// <inheritdoc/>
    public override string ToString() => $"Template<{typeof(T).Name}>({Name})";
}
