using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using BuildYard.Runtime;

namespace BuildYard.Content.Plans;

/// <summary>A public field or settable property of a component type, with a setter compiled once per member.</summary>
sealed class MemberSetter
{
    static readonly ConcurrentDictionary<(Type, string), MemberSetter?> Cache = new();

    MemberSetter(Type owner, MemberInfo member, Type type)
    {
        Owner = owner;
        Name = member.Name;
        Type = type;
        IsArt = member.IsDefined(typeof(ArtAttribute), inherit: true);
        Set = Compile(owner, member, type);
    }

    public Type Owner { get; }
    public string Name { get; }
    /// <summary>The declared type of the field or property.</summary>
    public Type Type { get; }
    /// <summary>Marked [Art]: its text must name existing art.</summary>
    public bool IsArt { get; }
    public Action<object, object?> Set { get; }

    /// <summary>The member by exact name, or null with the reason it cannot be set from content.</summary>
    public static MemberSetter? Find(Type owner, string name, out string? problem)
    {
        problem = null;
        var setter = Cache.GetOrAdd((owner, name), static key => Create(key.Item1, key.Item2));
        if (setter is not null) return setter;
        problem = Describe(owner, name);
        return null;
    }

    static MemberSetter? Create(Type owner, string name)
    {
        var member = Candidates(owner, name).FirstOrDefault();
        return member switch
        {
            FieldInfo f when !f.IsInitOnly && !f.IsLiteral => new MemberSetter(owner, f, f.FieldType),
            PropertyInfo p when p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 => new MemberSetter(owner, p, p.PropertyType),
            _ => null,
        };
    }

    static string Describe(Type owner, string name) =>
        Candidates(owner, name).Any()
            ? $"'{name}' of {owner.Name} is read-only"
            : $"unknown field '{name}': {owner.Name} has no public field or settable property of that name";

    /// <summary>Public instance fields and properties of that name, the most derived first (so 'new' members win).</summary>
    static IEnumerable<MemberInfo> Candidates(Type owner, string name) =>
        owner.GetMember(name, MemberTypes.Field | MemberTypes.Property, BindingFlags.Public | BindingFlags.Instance)
            .OrderByDescending(m => Depth(m.DeclaringType));

    static int Depth(Type? t)
    {
        var depth = 0;
        for (; t is not null; t = t.BaseType) depth++;
        return depth;
    }

    static Action<object, object?> Compile(Type owner, MemberInfo member, Type type)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var typed = Expression.Convert(target, owner);
        Expression access = member is FieldInfo f ? Expression.Field(typed, f) : Expression.Property(typed, (PropertyInfo)member);
        var assign = Expression.Assign(access, Expression.Convert(value, type));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
