using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using BuildYard.Runtime;

namespace BuildYard.Content.Plans;

/// <summary>A public field or settable property of a component type, found once per member.</summary>
sealed class MemberSetter
{
    /// <summary>What the owner type must keep in a trimmed build for its members to be found.</summary>
    public const DynamicallyAccessedMemberTypes Reached = DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.PublicProperties;

    static readonly ConcurrentDictionary<(Type, string), MemberSetter?> Cache = new();

    MemberSetter(Type owner, MemberInfo member, Type type)
    {
        Owner = owner;
        Name = member.Name;
        Type = type;
        IsArt = member.IsDefined(typeof(ArtAttribute), inherit: true);
        IsTemplate = member.IsDefined(typeof(TemplateAttribute), inherit: true);
        IsTextKey = member.IsDefined(typeof(TextKeyAttribute), inherit: true);
        Set = SetterOf(member);
        if (member is FieldInfo && !owner.IsAbstract) WarmUp(owner, type);
    }

    // A field's accessor sets itself up on its first use: that happens here, on the thread reading the
    // content, rather than in the first build. The blank objects run no code of the component.
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "No constructor runs: component types are kept as instantiated by Component's annotation, and a value type has nothing to trim.")]
    void WarmUp(Type owner, Type type) =>
        Set(RuntimeHelpers.GetUninitializedObject(owner), type.IsValueType && Nullable.GetUnderlyingType(type) is null ? RuntimeHelpers.GetUninitializedObject(type) : null);

    public Type Owner { get; }
    public string Name { get; }
    /// <summary>The declared type of the field or property.</summary>
    public Type Type { get; }
    /// <summary>Marked [Art]: its text must name existing art.</summary>
    public bool IsArt { get; }
    /// <summary>The member names an effect template (<see cref="TemplateAttribute"/>).</summary>
    public bool IsTemplate { get; }
    /// <summary>Its texts are keys of the string tables.</summary>
    public bool IsTextKey { get; }
    public Action<object, object?> Set { get; }

    /// <summary>The member by exact name, or null with the reason it cannot be set from content.</summary>
    public static MemberSetter? Find([DynamicallyAccessedMembers(Reached)] Type owner, string name, out string? problem)
    {
        problem = null;
        var setter = Cache.TryGetValue((owner, name), out var known) ? known : Cache.GetOrAdd((owner, name), Create(owner, name));
        if (setter is not null) return setter;
        problem = Describe(owner, name);
        return null;
    }

    static MemberSetter? Create([DynamicallyAccessedMembers(Reached)] Type owner, string name)
    {
        var member = Candidates(owner, name).FirstOrDefault();
        return member switch
        {
            FieldInfo f when !f.IsInitOnly && !f.IsLiteral => new MemberSetter(owner, f, f.FieldType),
            PropertyInfo p when p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 => new MemberSetter(owner, p, p.PropertyType),
            _ => null,
        };
    }

    static string Describe([DynamicallyAccessedMembers(Reached)] Type owner, string name) =>
        Candidates(owner, name).Any()
            ? $"'{name}' of {owner.Name} is read-only"
            : $"unknown field '{name}': {owner.Name} has no public field or settable property of that name";

    /// <summary>Public instance fields and properties of that name, the most derived first (so 'new' members win).</summary>
    static IEnumerable<MemberInfo> Candidates([DynamicallyAccessedMembers(Reached)] Type owner, string name) =>
        owner.GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => f.Name == name).Cast<MemberInfo>()
            .Concat(owner.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.Name == name))
            .OrderByDescending(m => Depth(m.DeclaringType));

    static int Depth(Type? t)
    {
        var depth = 0;
        for (; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    // No code is generated per member (compiling one cost the first scene more than all its sets): a
    // field is set through the runtime's field accessor, a property through a delegate bound to its setter.
    static Action<object, object?> SetterOf(MemberInfo member) => member switch
    {
        FieldInfo field => field.SetValue,
        PropertyInfo property => (Action<object, object?>)typeof(MemberSetter).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(property.DeclaringType!, property.PropertyType)
            .Invoke(null, [property.SetMethod!])!,
        _ => throw new ArgumentException($"{member.Name} is neither a field nor a property", nameof(member)),
    };

    static Action<object, object?> Bind<TOwner, TValue>(MethodInfo setter)
    {
        var set = setter.CreateDelegate<Action<TOwner, TValue>>();
        return (target, value) => set((TOwner)target, (TValue)value!);
    }
}
