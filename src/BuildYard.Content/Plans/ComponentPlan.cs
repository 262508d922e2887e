using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildYard.Runtime;

namespace BuildYard.Content.Plans;

/// <summary>One field or property to fill on a component.</summary>
readonly record struct Assignment(MemberSetter Member, ValuePlan Value);

/// <summary>A component to add to an object (a view or a gameplay component) and the values to fill in.</summary>
sealed class ComponentPlan
{
    static readonly ConcurrentDictionary<Type, Func<SceneObject, Component>> Adders = new();

    public ComponentPlan([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type, IReadOnlyList<Assignment> values)
    {
        Type = type;
        Values = values.ToArray();
        Add = Adders.TryGetValue(type, out var add) ? add : Adders.GetOrAdd(type, AdderOf(type));
    }

    static Func<SceneObject, Component> AdderOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type) =>
        typeof(ComponentPlan).GetMethod(nameof(AddTyped), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).CreateDelegate<Func<SceneObject, Component>>();

    public Type Type { get; }
    public Assignment[] Values { get; }
    /// <summary>Adds a new instance to an object, without reflection per call.</summary>
    public Func<SceneObject, Component> Add { get; }

    static Component AddTyped<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();
}
