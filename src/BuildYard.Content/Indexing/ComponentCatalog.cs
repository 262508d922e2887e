using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildYard.Runtime;

namespace BuildYard.Content.Indexing;

/// <summary>Component classes by their class name (case-sensitive), from the game's assemblies and the runtime's.</summary>
sealed class ComponentCatalog
{
    readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    readonly List<string> warnings = new();

    public ComponentCatalog(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var type in LoadableTypes(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
                if (!byName.TryGetValue(type.Name, out var list)) byName[type.Name] = list = new List<Type>();
                list.Add(type);
            }
    }

    public IEnumerable<string> Names => byName.Keys;

    /// <summary>Types that could not be loaded, each with its cause; the loadable ones are still used.</summary>
    public IReadOnlyList<string> Warnings => warnings;

    /// <summary>The type of that name, or null with the reason it cannot be used.</summary>
    [return: DynamicallyAccessedMembers(Component.ReflectedMembers)]
    public Type? Find(string name, out string? problem)
    {
        problem = null;
        if (!byName.TryGetValue(name, out var types))
        {
            var near = byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
            problem = $"unknown component '{name}'" + (near is null ? "" : $" (did you mean '{near}'?)");
            return null;
        }
        if (types.Count > 1)
        {
            problem = $"component name '{name}' is ambiguous: {string.Join(", ", types.Select(t => t.FullName))}";
            return null;
        }
        var type = ComponentType.Checked(types[0]);
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            problem = $"component '{name}' has no public constructor without parameters";
            return null;
        }
        return type;
    }

    // Components are named only in content, so no code refers to most of them: the executable keeps the
    // assemblies it hands in here whole in a trimmed build (TrimmerRootAssembly), and nothing is missing.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The component assemblies are trimmer roots of the executable.")]
    IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e)
        {
            var causes = e.LoaderExceptions.OfType<Exception>().Select(x => x.Message).Distinct().ToList();
            warnings.Add($"Components of {assembly.GetName().Name}: {e.Types.Count(t => t is null)} types could not be loaded, so components among them are unknown: "
                + (causes.Count > 0 ? string.Join("; ", causes) : e.Message));
            return e.Types.OfType<Type>();
        }
    }
}
