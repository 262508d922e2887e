/*
 * Builds the type names shown in content error messages, recursing through arrays, nullables and
 * generic arguments, so a nullable float array reads "float?[]".
 */
namespace BuildYard.Content.Reading;

/// <summary>Type names as content authors know them.</summary>
static class TypeNames
{
    public static string Of(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(long)) return "long";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } inner) return Of(inner) + "?";
        // The runtime name of a list type is "List`1", so the text is cut at the backtick before
        // the arguments are added.
        if (t.IsGenericType)
            return t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Of)) + ">";
        return t.Name;
    }
}
