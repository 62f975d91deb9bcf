// Temporary stand-in for the scene object model that is being built on another branch; removed at the merge.
namespace Kolvane.Engine;

/// <summary>
/// A tree node that owns its components; child lists change only in SetParent, which keeps them in
/// step with Parent.
/// </summary>
public class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    public string Name { get; set; } = "";
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public bool Active { get; set; } = true;
    /// <summary>
    /// Walks up to the root on each read, so one inactive ancestor makes it false even while Active
    /// is true.
    /// </summary>
    public bool ActiveInHierarchy => Active && (Parent?.ActiveInHierarchy ?? true);
    public bool IsAlive => true;
    public IReadOnlyList<Component> Components => components;
    /// <summary>
    /// The owner and list entry are set before Awake, so Awake and OnEnable can already look up
    /// components; both finish before the caller gets the result.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() { var c = new T(); c.SceneObject = this; components.Add(c); c.Awake(); c.OnEnable(); return c; }
    public T? GetComponent<T>() where T : class { foreach (var c in components) if (c is T t) return t; return null; }
    /// <summary>
    /// The search starts at this object, then climbs; the nearest match wins.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class { for (var o = this; o != null; o = o.Parent) { var c = o.GetComponent<T>(); if (c != null) return c; } return null; }
    /// <summary>
    /// The old parent is reached through Parent, so removal must precede the assignment. Passing
    /// the current parent again moves the object last: A in [A, B, C] gives [B, C, A].
    /// </summary>
    public void SetParent(SceneObject? p) { Parent?.children.Remove(this); Parent = p; p?.children.Add(this); }
    public void SetAsLastSibling() { }
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? 0;
}

public abstract class Component
{
    /// <summary>
    /// Still null while the component's constructor runs, because AddComponent assigns it
    /// afterwards.
    /// </summary>
    public SceneObject SceneObject { get; internal set; } = null!;
    public bool Enabled { get; set; } = true;
    public bool IsActiveAndEnabled => Enabled && SceneObject.ActiveInHierarchy;
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
}
