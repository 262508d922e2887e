using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using BuildYard.Runtime;

namespace BuildYard.Content.Plans;

/// <summary>What one build has made so far: the objects and their components, by plan index.</summary>
sealed class BuildContext(SceneObject[] objects, Component[][] components)
{
    public SceneObject[] Objects { get; } = objects;
    public Component[][] Components { get; } = components;
}

/// <summary>A field value as the plan holds it; resolved into a fresh value for each build.</summary>
abstract class ValuePlan
{
    public abstract object? Resolve(BuildContext build);
}

/// <summary>A value that is the same for every build (numbers, text, colours, shared clips).</summary>
sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);
    public object? Value { get; } = value;
    public override object? Resolve(BuildContext build) => Value;
}

enum ReferenceKind { Object, Transform, Component }

/// <summary>A reference by path, linked to a plan index once every object of the plan is known.</summary>
sealed class ReferenceValue(ReferenceKind kind, Type wanted) : ValuePlan
{
    public ReferenceKind Kind { get; } = kind;
    /// <summary>SceneObject, Transform or the component type asked for.</summary>
    public Type Wanted { get; } = wanted;
    public int Object { get; set; } = -1;
    public int Component { get; set; } = -1;

    public override object? Resolve(BuildContext build) => Kind switch
    {
        ReferenceKind.Object => build.Objects[Object],
        ReferenceKind.Transform => build.Objects[Object].Transform,
        _ => build.Components[Object][Component],
    };
}

/// <summary>An array, list or dictionary made fresh for each build, since components may change it.</summary>
sealed class CollectionValue : ValuePlan
{
    static readonly ConcurrentDictionary<(string, Type, Type?), Func<ValuePlan[], ValuePlan[]?, BuildContext, object>> Makers = new();

    readonly Func<ValuePlan[], ValuePlan[]?, BuildContext, object> make;
    readonly ValuePlan[] items;
    readonly ValuePlan[]? keys;

    CollectionValue(Func<ValuePlan[], ValuePlan[]?, BuildContext, object> make, ValuePlan[] items, ValuePlan[]? keys)
    {
        this.make = make;
        this.items = items;
        this.keys = keys;
    }

    public IReadOnlyList<ValuePlan> Items => items;

    public static CollectionValue Array(Type element, ValuePlan[] items) => new(Maker(nameof(MakeArray), element, null), items, null);
    public static CollectionValue List(Type element, ValuePlan[] items) => new(Maker(nameof(MakeList), element, null), items, null);
    public static CollectionValue Dictionary(Type key, Type value, ValuePlan[] keys, ValuePlan[] values) =>
        new(Maker(nameof(MakeDictionary), key, value), values, keys);

    public override object? Resolve(BuildContext build) => make(items, keys, build);

    // The makers' type parameters carry no trimming requirements, so any element type is safe to fill in.
    [UnconditionalSuppressMessage("Trimming", "IL2060", Justification = "MakeArray, MakeList and MakeDictionary have no annotated type parameters.")]
    static Func<ValuePlan[], ValuePlan[]?, BuildContext, object> Maker(string method, Type a, Type? b) =>
        Makers.GetOrAdd((method, a, b), static k =>
        {
            var generic = typeof(CollectionValue).GetMethod(k.Item1, BindingFlags.NonPublic | BindingFlags.Static)!;
            var made = k.Item3 is null ? generic.MakeGenericMethod(k.Item2) : generic.MakeGenericMethod(k.Item2, k.Item3);
            return made.CreateDelegate<Func<ValuePlan[], ValuePlan[]?, BuildContext, object>>();
        });

    static object MakeArray<T>(ValuePlan[] items, ValuePlan[]? _, BuildContext build)
    {
        var result = new T[items.Length];
        for (var i = 0; i < items.Length; i++) result[i] = (T)items[i].Resolve(build)!;
        return result;
    }

    static object MakeList<T>(ValuePlan[] items, ValuePlan[]? _, BuildContext build)
    {
        var result = new List<T>(items.Length);
        for (var i = 0; i < items.Length; i++) result.Add((T)items[i].Resolve(build)!);
        return result;
    }

    static object MakeDictionary<TKey, TValue>(ValuePlan[] items, ValuePlan[]? keys, BuildContext build) where TKey : notnull
    {
        var result = new Dictionary<TKey, TValue>(items.Length);
        for (var i = 0; i < items.Length; i++) result[(TKey)keys![i].Resolve(build)!] = (TValue)items[i].Resolve(build)!;
        return result;
    }
}
