using System.Text;

namespace Kolvane.Engine;

/// <summary>
/// A node of the scene: a name, an ordered list of children, an active flag and a list of components.
/// </summary>
/// <remarks>
/// Every object belongs to exactly one <see cref="Engine.Scene"/>; objects without a parent are the scene's roots.
/// The scene is not thread-safe: create, change and destroy objects on the main thread only.
/// </remarks>
public sealed class SceneObject : EngineObject
{
    private readonly Scene scene;
    private SceneObject? parent;
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    private bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool destroying;

    /// <summary>Creates an active object in <paramref name="scene"/>, under <paramref name="parent"/> (a root when null).</summary>
    public SceneObject(Scene scene, string name = "Object", SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        this.scene = scene;
        Name = name;
        if (parent is not null)
        {
            if (parent.scene != scene)
            {
                throw new ArgumentException("The parent belongs to another scene.", nameof(parent));
            }

            if (!parent.alive)
            {
                throw new InvalidOperationException("The parent has been destroyed.");
            }

            this.parent = parent;
            parent.children.Add(this);
        }
        else
        {
            scene.roots.Add(this);
        }
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates an active child of <paramref name="parent"/>.</summary>
    public SceneObject(string name, SceneObject parent) : this(parent.Scene, name, parent)
    {
    }

    /// <summary>The object's name; <see cref="Find"/> walks these.</summary>
    public string Name { get; set; }

    /// <summary>An optional tag, found with <see cref="Scene.FindWithTag"/>.</summary>
    public string? Tag { get; set; }

    /// <inheritdoc/>
    public override Scene Scene => scene;

    /// <summary>The parent, or null for a root object.</summary>
    public SceneObject? Parent => parent;

    /// <summary>The top-most ancestor (this object when it is a root).</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null)
            {
                o = o.parent;
            }

            return o;
        }
    }

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The children in order (live list; do not keep it across changes).</summary>
    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public SceneObject GetChild(int index) => children[index];

    /// <summary>Number of components.</summary>
    public int ComponentCount => components.Count;

    /// <summary>The component at <paramref name="index"/>, in the order they were added.</summary>
    public Component GetComponentAt(int index) => components[index];

    private List<SceneObject> SiblingList => parent is null ? scene.roots : parent.children;

    /// <summary>Position among the siblings (the scene's roots for a root). Setting it moves the object, clamped to the valid range.</summary>
    public int SiblingIndex
    {
        get => SiblingList.IndexOf(this);
        set
        {
            var list = SiblingList;
            var old = list.IndexOf(this);
            if (old < 0)
            {
                return;
            }

            var target = Math.Clamp(value, 0, list.Count - 1);
            if (target == old)
            {
                return;
            }

            list.RemoveAt(old);
            list.Insert(target, this);
        }
    }

    /// <summary>Moves the object to the end of its siblings (drawn last, on top).</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves the object to the start of its siblings (drawn first).</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Moves the object under <paramref name="newParent"/> (to the end of its children), or makes it a root when null.
    /// Components get OnEnable/OnDisable when the move changes whether they are active in the hierarchy.
    /// </summary>
    public void SetParent(SceneObject? newParent)
    {
        if (!alive)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        if (newParent == parent)
        {
            return;
        }

        if (newParent is not null)
        {
            if (newParent.scene != scene)
            {
                throw new ArgumentException("The new parent belongs to another scene.", nameof(newParent));
            }

            if (!newParent.alive)
            {
                throw new InvalidOperationException("The new parent has been destroyed.");
            }

            if (newParent == this || newParent.IsDescendantOf(this))
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{newParent.Name}'.");
            }
        }
        SiblingList.Remove(this);
        parent = newParent;
        SiblingList.Add(this);
        RefreshActiveInHierarchy();
    }

    /// <summary>True when <paramref name="ancestor"/> is this object's parent, grand-parent, and so on.</summary>
    public bool IsDescendantOf(SceneObject ancestor)
    {
        for (var p = parent; p is not null; p = p.parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The object's own active flag.</summary>
    public bool Active => activeSelf;

    /// <summary>True when this object and all its ancestors are active (and it is not being destroyed).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Sets the own active flag; components below get OnEnable/OnDisable as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        if (alive)
        {
            RefreshActiveInHierarchy();
        }
    }

    private bool ComputeActiveInHierarchy() =>
        alive && !destroying && activeSelf && (parent is null || parent.activeInHierarchy);

    internal void RefreshActiveInHierarchy()
    {
        var now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy)
        {
            return;
        }

        activeInHierarchy = now;
        // Components first (parent before children), then the subtree. Each step re-reads the live state, so a
        // callback that changes the hierarchy in the middle leaves every object consistent.
        for (var i = 0; i < components.Count; i++)
        {
            scene.RefreshEnabledState(components[i]);
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshActiveInHierarchy();
        }
    }

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/>. Its Awake runs before this returns (or, inside a template
    /// build, when the build finishes); OnEnable follows at once when the object is active in the hierarchy, else
    /// when it becomes active.
    /// </summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/>, running <paramref name="init"/> on it before its Awake
    /// (for values a template would have authored).
    /// </summary>
    public T AddComponent<T>(Action<T>? init) where T : Component, new()
    {
        if (!alive)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed '{Name}'.");
        }

        var c = new T();
        c.Attach(this);
        components.Add(c);
        if (init is not null)
        {
            try
            {
                init(c);
            }
            catch
            {
                components.Remove(c);
                c.alive = false;
                throw;
            }
        }
        scene.OnComponentAdded(c);
        return c;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].alive)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, reporting whether one was found.</summary>
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>All components of type <typeparamref name="T"/> on this object.</summary>
    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>Appends the components of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && components[i].alive)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its ancestors, nearest first. Objects that are not active in
    /// the hierarchy are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            if (!includeInactive && !o.activeInHierarchy)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or its descendants, depth first in child order. Inactive
    /// objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }

        var c = GetComponent<T>();
        if (c is not null)
        {
            return c;
        }

        for (var i = 0; i < children.Count; i++)
        {
            c = children[i].GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>All <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Appends all <typeparamref name="T"/> on this object and its descendants to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first child with this name, or null.</summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Name == name)
            {
                return children[i];
            }
        }

        return null;
    }

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/', e.g. "Panel/Buttons/Ok" (inactive objects
    /// included). An empty path is this object.
    /// </summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var o = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o is null)
            {
                return null;
            }
        }
        return o;
    }

    /// <summary>The names from the root down to this object, joined by '/'.</summary>
    public string Path
    {
        get
        {
            if (parent is null)
            {
                return Name;
            }

            var sb = new StringBuilder(Name);
            for (var p = parent; p is not null; p = p.parent)
            {
                sb.Insert(0, '/').Insert(0, p.Name);
            }

            return sb.ToString();
        }
    }

    /// <inheritdoc/>
    public override string ToString() => alive ? $"SceneObject({Path})" : $"SceneObject({Name}, destroyed)";

    internal override void DestroyNow()
    {
        if (!alive || destroying)
        {
            return;
        }

        MarkDestroying();
        // OnDisable for everything that was enabled, parent first.
        RefreshAfterDestroyMark();
        // OnDestroy, parent first; each component then counts as gone.
        DestroyComponents();
        SiblingList.Remove(this);
        MarkDead();
    }

    private void MarkDestroying()
    {
        destroying = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDestroying();
        }
    }

    private void RefreshAfterDestroyMark()
    {
        activeInHierarchy = false;
        for (var i = 0; i < components.Count; i++)
        {
            scene.RefreshEnabledState(components[i]);
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].RefreshAfterDestroyMark();
        }
    }

    private void DestroyComponents()
    {
        for (var i = 0; i < components.Count; i++)
        {
            scene.DestroyComponentCore(components[i]);
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].DestroyComponents();
        }
    }

    private void MarkDead()
    {
        alive = false;
        scene.Routines.OwnerDestroyed(this);
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDead();
        }

        components.Clear();
    }

    internal void RemoveComponent(Component c) => components.Remove(c);
}
