using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace BuildYard.Runtime;

/// <summary>
/// A type known to be a component, handed on with the members <see cref="Component"/> keeps on all its
/// kinds in a trimmed build. Types found by name (the catalogue) or carried in lists pass through here,
/// where the trimmer cannot follow them itself.
/// </summary>
public static class ComponentType
{
    [return: DynamicallyAccessedMembers(Component.ReflectedMembers)]
    [UnconditionalSuppressMessage("Trimming", "IL2068",
        Justification = "Component carries [DynamicallyAccessedMembers(ReflectedMembers)], so the trimmer keeps those members on every component type it keeps.")]
    public static Type Checked(Type type) => typeof(Component).IsAssignableFrom(type)
        ? type
        : throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));

    /// <summary>Whether the type has a per-frame step of its own (outside Component, whose annotation would expose it).</summary>
    internal static bool OverridesStep([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type) =>
        type.GetMethod("Step", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);
}
