using System.Diagnostics.CodeAnalysis;
using BuildYard.Runtime.Views;

namespace BuildYard.Runtime;

/// <summary>
/// An object of the running scene: name, tag, active flag, place in the hierarchy, transform and components.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new();
    bool activeSelf = true;

    internal SceneObject(World world, string name, int id)
    {
        World = world;
        Name = name;
        Id = id;
        Transform = new Transform(this);
    }

    public World World { get; }
    /// <summary>Unique within the world, in creation order.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;
    /// <summary>Active itself and every ancestor active; cached and refreshed when any flag up the chain changes.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyQueued { get; set; }

    /// <summary>Survives scene changes (applies to the root it belongs to).</summary>
    public bool KeepAcrossScenes { get; set; }

    /// <summary>The nearest canvas at or above this object, which decides its drawing space.</summary>
    public Canvas? Canvas { get; private set; }
    public bool InScreenSpace => Canvas is { ScreenSpace: true };

    /// <summary>Position in a depth-first walk of the hierarchy; later draws above earlier.</summary>
    internal int HierarchyOrder { get; set; }

    public SceneObject Root => Parent is null ? this : Parent.Root;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    Component AddComponent(Component component)
    {
        component.Attach(this);
        components.Add(component);
        if (component is Canvas) RefreshCanvas();
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>A descendant by a slash-separated path of names ("" is this object).</summary>
    public SceneObject? FindChild(string path)
    {
        if (path.Length == 0) return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        if (value && buildWhenShown is { } build)
        {
            // Built while still hidden, so its set-ups run with the activation below, as a built tree's do.
            buildWhenShown = null;
            using (World.BeginBuild()) build(this);
        }
        activeSelf = value;
        RefreshActive();
    }

    Action<SceneObject>? buildWhenShown;

    /// <summary>True while what lies below this object is still a plan, built the first time it is shown.</summary>
    public bool IsPlanned => buildWhenShown is not null;

    /// <summary>Keeps what lies below this (inactive) object as a plan: <paramref name="build"/> makes it the first time the object is activated.</summary>
    public void BuildWhenShown(Action<SceneObject> build)
    {
        if (activeSelf) throw new InvalidOperationException($"'{Name}' is shown already; only a hidden object can wait to be built");
        buildWhenShown = build;
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become its own descendant");
        var worldPos = Transform.Position;
        var worldRot = Transform.Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        if (keepWorldPosition)
        {
            Transform.Position = worldPos;
            Transform.Rotation = worldRot;
        }
        World.OnHierarchyChanged();
        RefreshCanvas();
        RefreshActive();
    }

    internal void DetachFromParentForDestroy()
    {
        // Children are destroyed last first, so the search from the end finds each at once.
        if (Parent is { } parent)
        {
            var at = parent.children.LastIndexOf(this);
            if (at >= 0) parent.children.RemoveAt(at);
        }
        Parent = null;
    }

    void RefreshActive()
    {
        var now = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        // The whole subtree changes first; only then do set-ups and start queues run, over a snapshot,
        // so they see their descendants active and may change the hierarchy themselves.
        if (!now)
        {
            UpdateActive(null);
            World.OnDeactivated(this);
            return;
        }
        var changed = RentObjectList();
        try
        {
            UpdateActive(changed);
            foreach (var o in changed)
                if (o.ActiveInHierarchy && !o.IsDestroyed) World.OnActivated(o);
        }
        finally { ReturnObjectList(changed); }
    }

    // Lists for the objects an activation turned on: a set-up may activate more while one is in use, so
    // each activation rents its own; kept per thread (a scene may be built on a worker meanwhile), so that
    // objects shown again and again allocate nothing.
    [ThreadStatic] static Stack<List<SceneObject>>? objectLists;

    static List<SceneObject> RentObjectList() => objectLists is { } lists && lists.TryPop(out var list) ? list : new List<SceneObject>();

    static void ReturnObjectList(List<SceneObject> list)
    {
        list.Clear();
        (objectLists ??= new Stack<List<SceneObject>>()).Push(list);
    }

    void UpdateActive(List<SceneObject>? changed)
    {
        var now = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        changed?.Add(this);
        foreach (var child in children) child.UpdateActive(changed);
    }

    void RefreshCanvas()
    {
        Canvas = GetComponent<Canvas>() ?? Parent?.Canvas;
        foreach (var child in children) child.RefreshCanvas();
    }

    public override string ToString() => Path;
}
