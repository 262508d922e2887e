using System.Reflection;

namespace BuildYard.Content.Reading;

/// <summary>Which public operations buttons and clip events can call (as the runtime binds them).</summary>
static class Operations
{
    static readonly Type[] ArgumentTypes = [typeof(string), typeof(int), typeof(float), typeof(bool)];

    public static bool Exists(IEnumerable<Type> componentTypes, string operation) =>
        componentTypes.Any(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m =>
            m.Name == operation && m.ReturnType == typeof(void) && m.GetParameters() is var ps
            && (ps.Length == 0 || ps.Length == 1 && ArgumentTypes.Contains(ps[0].ParameterType))));
}
