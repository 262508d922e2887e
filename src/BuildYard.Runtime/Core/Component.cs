using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Runtime;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls set-up when the scene loads (or when the
/// object is first active), the start step once before its first frame, and the per-frame step only for
/// component types that override <see cref="Step"/>.
/// </summary>
public abstract class Component
{
    static readonly ConcurrentDictionary<Type, bool> HasStepByType = new();
    bool enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (value && SceneObject is not null) World.OnComponentEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;
    public bool IsDestroyed { get; internal set; }

    internal bool IsSetUp { get; set; }
    internal bool IsStarted { get; set; }
    internal bool StartQueued { get; set; }
    internal bool HasStep => HasStepByType.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Step), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component));

    internal void Attach(SceneObject owner) => SceneObject = owner;

    /// <summary>Set-up: the scene has loaded (or the object became active for the first time).</summary>
    protected internal virtual void SetUp() { }
    /// <summary>Start step: once, before the first frame in which the component is active.</summary>
    protected internal virtual void Start() { }
    /// <summary>Per-frame step. Only types that override it are iterated.</summary>
    protected internal virtual void Step() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Collider2D other) { }
    protected internal virtual void OnTriggerExit(Collider2D other) { }
    protected internal virtual void OnPress(PointerEvent pointer) { }
    protected internal virtual void OnDrag(PointerEvent pointer) { }
    protected internal virtual void OnRelease(PointerEvent pointer) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a timed sequence; it runs at once up to its first wait.</summary>
    public Sequence StartSequence(IEnumerator routine) => World.Sequences.Start(this, routine);

    public void StopSequences() => World.Sequences.StopAll(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject}";
}
