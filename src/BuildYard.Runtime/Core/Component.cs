using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Runtime;

/// <summary>
/// A behaviour attached to a scene object. The runtime calls set-up when the scene loads (or when the
/// object is first active), the start step once before its first frame, and the per-frame step only for
/// component types that override <see cref="Step"/>.
/// Content names component types and their members as text, so a trimmed build keeps, on every component
/// type it keeps, what content and the runtime reach by reflection (<see cref="ReflectedMembers"/>).
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component
{
    /// <summary>What is reached by name on a component type: its constructor, the fields and properties
    /// content fills, the operations buttons and clip events call, and the per-frame step.</summary>
    public const DynamicallyAccessedMemberTypes ReflectedMembers = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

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
    internal bool HasStep
    {
        get
        {
            var type = GetType();
            return HasStepByType.TryGetValue(type, out var has) ? has : HasStepByType.GetOrAdd(type, ComponentType.OverridesStep(type));
        }
    }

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
