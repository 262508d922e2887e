using System.Globalization;
using BuildYard.Runtime;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Yaml;

/// <summary>Plain values out of YAML nodes: numbers, switches, colours and short lists of numbers.</summary>
static class Scalar
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>A plain ~, null or nothing at all: no value.</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    public static string? Text(YamlNode node) => node is YamlScalarNode s ? s.Value ?? "" : null;

    /// <summary>How a node reads in a message: its text in quotes, or what kind of node it is.</summary>
    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    /// <summary>A finite number within the sane magnitude of content (see <see cref="Reading.Limits"/>).</summary>
    public static bool TryFloat(YamlNode node, out float value)
    {
        var ok = TryDouble(node, out var d);
        value = (float)d;
        return ok;
    }

    public static bool TryDouble(YamlNode node, out double value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } text }
            && double.TryParse(text, NumberStyles.Float, Invariant, out value)
            && Reading.Limits.AnyNumber.Contains(value);
    }

    /// <summary>
    /// How a node that should hold numbers reads in a message: it names the first value that is not a
    /// number, or not a finite one within range, and how many numbers a list holds.
    /// </summary>
    public static string DescribeNumbers(YamlNode node, Reading.NumberRange? range = null)
    {
        if (node is YamlScalarNode s) return NumberProblem(s, range) is { } p ? $"'{s.Value}', {p}" : Describe(node);
        if (node is not YamlSequenceNode list) return Describe(node);
        foreach (var item in list.Children)
        {
            if (item is not YamlScalarNode scalar) return $"a list holding {Describe(item)}";
            if (NumberProblem(scalar, range) is { } p) return $"a list in which '{scalar.Value}' is {p}";
        }
        return list.Children.Count == 1 ? "a list of 1 number" : $"a list of {list.Children.Count} numbers";
    }

    static string? NumberProblem(YamlScalarNode s, Reading.NumberRange? range)
    {
        if (!double.TryParse(s.Value, NumberStyles.Float, Invariant, out var d)) return "not a number";
        if (!Reading.Limits.AnyNumber.Contains(d)) return $"not a finite number {Reading.Limits.AnyNumber}";
        return range is null || range.Contains(d) ? null : $"not {range}";
    }

    public static bool TryLong(YamlNode node, out long value)
    {
        value = 0;
        return node is YamlScalarNode { Value: { } text } && long.TryParse(text, NumberStyles.Integer, Invariant, out value);
    }

    public static bool TryBool(YamlNode node, out bool value)
    {
        value = false;
        if (node is not YamlScalarNode { Value: { } text }) return false;
        if (text is "true" or "True" or "TRUE") { value = true; return true; }
        return text is "false" or "False" or "FALSE";
    }

    /// <summary>"#RRGGBB", "#RRGGBBAA" or a list of three or four floats 0..1.</summary>
    public static bool TryColor(YamlNode node, out Color4 color)
    {
        color = Color4.White;
        if (node is YamlScalarNode { Value: { } text }) return text.StartsWith('#') && Color4.TryParseHex(text, out color);
        if (!TryNumbers(node, 3, 4, out var v)) return false;
        color = new Color4(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
        return true;
    }

    /// <summary>A list of between min and max numbers.</summary>
    public static bool TryNumbers(YamlNode node, int min, int max, out float[] values)
    {
        values = [];
        if (node is not YamlSequenceNode list || list.Children.Count < min || list.Children.Count > max) return false;
        var result = new float[list.Children.Count];
        for (var i = 0; i < result.Length; i++)
            if (!TryFloat(list.Children[i], out result[i])) return false;
        values = result;
        return true;
    }
}
