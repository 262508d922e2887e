using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace BuildYard.Runtime.Views;

/// <summary>
/// How buttons and clip events call operations by name: a public instance method that returns nothing
/// and takes nothing or one text (<c>string</c>), whole number (<c>int</c>), number (<c>float</c>) or
/// switch (<c>bool</c>). The runtime binds with it and the content check asks it first, so what the
/// check passes is exactly what binds, and an argument that does not parse is refused, never read as 0.
/// </summary>
public static class OperationBinder
{
    static readonly Type[] ArgumentTypes = [typeof(string), typeof(int), typeof(float), typeof(bool)];
    static readonly ConcurrentDictionary<(Type, string), Lookup> Cache = new();

    /// <summary>What a component type offers under a name: the operation, or why it has none that binds.</summary>
    public readonly record struct Lookup(MethodInfo? Method, string? Unbindable)
    {
        /// <summary>The type has no public method of that name at all.</summary>
        public bool Absent => Method is null && Unbindable is null;
        public Type? Parameter => Method?.GetParameters() is [var p] ? p.ParameterType : null;
    }

    public static Lookup Find([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type componentType, string operation) =>
        Cache.TryGetValue((componentType, operation), out var found) ? found : Cache.GetOrAdd((componentType, operation), Resolve(componentType, operation));

    static Lookup Resolve([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string operation)
    {
        var named = type.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == operation && !m.IsSpecialName).ToArray();
        if (named.Length == 0) return default;
        var bindable = named.Where(IsBindable).ToArray();
        return bindable.Length switch
        {
            1 => new Lookup(bindable[0], null),
            0 => new Lookup(null, $"{type.Name}.{operation} cannot be called by a button or clip event: it must return nothing "
                + $"and take nothing or one text, whole number, number or switch (found {string.Join("; ", named.Select(Signature))})"),
            _ => new Lookup(null, $"{type.Name}.{operation} is ambiguous for a button or clip event: {string.Join("; ", bindable.Select(Signature))}"),
        };
    }

    static bool IsBindable(MethodInfo m) =>
        m.ReturnType == typeof(void) && !m.ContainsGenericParameters && !m.IsAbstract
        && m.GetParameters() is var ps && (ps.Length == 0 || ps.Length == 1 && !ps[0].IsOut && ArgumentTypes.Contains(ps[0].ParameterType));

    static string Signature(MethodInfo m) =>
        $"{TypeName(m.ReturnType)} {m.Name}({string.Join(", ", m.GetParameters().Select(p => TypeName(p.ParameterType)))})";

    static string TypeName(Type t) => t == typeof(void) ? "void" : t == typeof(string) ? "string" : t == typeof(int) ? "int"
        : t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t.Name;

    /// <summary>The argument as the parameter's type; false with what is wrong when it does not parse.</summary>
    public static bool TryConvert(Type parameter, string? argument, out object value, out string? problem)
    {
        problem = null;
        var text = argument ?? "";
        value = text;
        if (parameter == typeof(string)) return true;
        if (parameter == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
        else if (parameter == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) value = f;
        else if (parameter == typeof(bool) && bool.TryParse(text, out var b)) value = b;
        else
        {
            var expected = parameter == typeof(int) ? "a whole number" : parameter == typeof(float) ? "a finite number" : "true or false";
            problem = argument is null ? $"needs an argument: {expected}" : $"argument '{argument}' is not {expected}";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Why a call of <paramref name="operation"/> with <paramref name="argument"/> on an object carrying
    /// these component types would not bind, or null when it binds (on at least one, and fails on none).
    /// </summary>
    public static string? Problem(IEnumerable<Type> componentTypes, string operation, string? argument)
    {
        var found = false;
        string? unbindable = null;
        foreach (var type in componentTypes.Distinct())
        {
            var lookup = Find(ComponentType.Checked(type), operation);
            if (lookup.Absent) continue;
            if (lookup.Method is null)
            {
                unbindable ??= lookup.Unbindable;
                continue;
            }
            if (lookup.Parameter is { } p && !TryConvert(p, argument, out _, out var problem))
                return $"{type.Name}.{operation} takes {TypeName(p)}: {problem}";
            found = true;
        }
        if (found) return null;
        return unbindable ?? "no component there has a public operation of that name";
    }

    /// <summary>One call that reaches every component of the object that has the operation, in order; null if none has it.</summary>
    public static Action? Bind(SceneObject target, string operation, string? argument) => Bind(target, operation, argument, out _);

    /// <inheritdoc cref="Bind(SceneObject, string, string?)"/>
    /// <param name="problem">Why nothing bound, or why a component that has the operation was left out.</param>
    public static Action? Bind(SceneObject target, string operation, string? argument, out string? problem)
    {
        Action? all = null;
        problem = null;
        foreach (var component in target.Components)
        {
            if (Bind(component, operation, argument, out var own) is { } action) all += action;
            else problem ??= own;
        }
        if (all is null) problem ??= "no component there has a public operation of that name";
        return all;
    }

    public static Action? Bind(Component component, string operation, string? argument) => Bind(component, operation, argument, out _);

    static Action? Bind(Component component, string operation, string? argument, out string? problem)
    {
        problem = null;
        var lookup = Find(component.GetType(), operation);
        if (lookup.Method is not { } m)
        {
            problem = lookup.Unbindable;
            return null;
        }
        if (lookup.Parameter is not { } p) return (Action)Delegate.CreateDelegate(typeof(Action), component, m);
        if (!TryConvert(p, argument, out var value, out var why))
        {
            problem = $"{component.GetType().Name}.{operation} takes {TypeName(p)}: {why}";
            return null;
        }
        return p == typeof(string) ? Closed<string>(component, m, value)
            : p == typeof(int) ? Closed<int>(component, m, value)
            : p == typeof(float) ? Closed<float>(component, m, value)
            : Closed<bool>(component, m, value);
    }

    // A typed delegate with the argument bound once: no reflection or boxing per call.
    static Action Closed<T>(Component component, MethodInfo m, object value)
    {
        var call = (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), component, m);
        var argument = (T)value;
        return () => call(argument);
    }
}
