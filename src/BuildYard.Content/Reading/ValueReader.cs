/*
 * Converts a YAML node into a ValuePlan for a field of a given type. Read picks the branch by type
 * and calls itself for nullables, list items and dictionary entries. Most results are finished
 * constants, but an object reference is only a placeholder, queued in the draft and filled in when
 * TreeDraft.Finish links the tree. Art and references are attributed to the last object added to
 * the draft, so an object must be added before its values are read. A C# null result means
 * failure; an authored null is ConstantValue.Null.
 */
using System.Numerics;
using BuildYard.Content.Plans;
using BuildYard.Content.Yaml;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Views;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Reading;

/// <summary>Extra checks on text values: it must name existing art, or a known material.</summary>
enum TextCheck { None, Art, Material, Template, TextKey }

/// <summary>
/// Reads a YAML value by the declared type of the field it fills: object paths, component references,
/// sounds, clips, numbers, switches, text, enums, colours, vectors and collections of these.
/// Null means a problem was reported and the field is left alone.
/// </summary>
sealed class ValueReader(TreeDraft draft)
{
    /// <summary>While set, every clip read is noted here with its line (the animator checks them against its object).</summary>
    public List<(AnimationClip Clip, int Line)>? ClipsSeen { get; set; }

    /// <param name="range">Where the number (or each number of a vector) must lie, beyond being finite and sane.</param>
    public ValuePlan? Read(YamlNode node, Type type, SourceFile file, string what, TextCheck check = TextCheck.None, NumberRange? range = null)
    {
        // Unwrapped first, so the branches below see only the inner type: for an int? field, "~"
        // gives a null constant and "5" is read as an int.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Scalar.IsNull(node) ? ConstantValue.Null : Read(node, inner, file, what, check, range);
        if (type == typeof(string)) return ReadText(node, file, what, check);
        // The default range makes a number too large for int an error instead of letting the cast
        // wrap it. A range from the caller replaces this one, so it must itself lie within int.
        if (type == typeof(int)) return Whole(node, file, what, range ?? new NumberRange(int.MinValue, int.MaxValue), v => (int)v);
        if (type == typeof(long)) return Whole(node, file, what, range ?? new NumberRange(long.MinValue, long.MaxValue), v => v);
        if (type == typeof(float))
            return Scalar.TryFloat(node, out var f) && InRange(f, range) ? new ConstantValue(f) : WrongNumber(node, file, what, "a number", range);
        if (type == typeof(double))
            return Scalar.TryDouble(node, out var d) && InRange(d, range) ? new ConstantValue(d) : WrongNumber(node, file, what, "a number", range);
        if (type == typeof(bool))
            return Scalar.TryBool(node, out var b) ? new ConstantValue(b) : Wrong(node, file, what, "true or false");
        if (type.IsEnum) return ReadEnum(node, type, file, what);
        // A range is not applied to colours, so none is passed to the message either.
        if (type == typeof(Color4))
            return Scalar.TryColor(node, out var c) ? new ConstantValue(c) : WrongNumber(node, file, what, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or 4 numbers 0..1)", null);
        if (type == typeof(Vector2))
            return Scalar.TryNumbers(node, 2, 2, out var v2) && InRange(v2, range) ? new ConstantValue(new Vector2(v2[0], v2[1])) : WrongNumber(node, file, what, "2 numbers", range);
        // The third number is optional: [1, 2] becomes (1, 2, 0). When a range is given, it is
        // tested on the numbers written, not on the filled-in 0.
        if (type == typeof(Vector3))
            return Scalar.TryNumbers(node, 2, 3, out var v3) && InRange(v3, range)
                ? new ConstantValue(new Vector3(v3[0], v3[1], v3.Length > 2 ? v3[2] : 0))
                : WrongNumber(node, file, what, "2 or 3 numbers", range);
        // An authored null clears a reference, sound, clip or collection. It stands below the
        // string branch, which has its own narrower idea of null, and leaves out value types,
        // which cannot hold one.
        if (Scalar.IsNull(node) && !type.IsValueType) return ConstantValue.Null;
        if (type == typeof(SceneObject)) return Reference(node, ReferenceKind.Object, type, file, what);
        if (type == typeof(Transform)) return Reference(node, ReferenceKind.Transform, type, file, what);
        if (typeof(Component).IsAssignableFrom(type)) return Reference(node, ReferenceKind.Component, type, file, what);
        if (type == typeof(AudioClip)) return ReadSound(node, file, what);
        if (type == typeof(AnimationClip)) return ReadClip(node, file, what);
        // Only one-dimensional arrays are read; others fall through to the error at the end. The
        // text check is passed on to the items, the number range is not.
        if (type.IsArray && type.GetArrayRank() == 1)
            return ReadItems(node, type.GetElementType()!, file, what, check) is { } items ? CollectionValue.Array(type.GetElementType()!, items) : null;
        // Matches List<> itself, so a field declared as a list interface ends in the error below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            return ReadItems(node, element, file, what, check) is { } items ? CollectionValue.List(element, items) : null;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return ReadDictionary(node, type.GetGenericArguments(), file, what, check);
        file.Error(node, $"{what} has type {TypeNames.Of(type)}, which content cannot set");
        return null;
    }

    /// <summary>
    /// Reports and returns null typed as a plan, so that callers can use it as the failing half of
    /// an expression.
    /// </summary>
    static ValuePlan? Wrong(YamlNode node, SourceFile file, string what, string expected)
    {
        file.Error(node, $"wrong type for {what}: expected {expected}, got {Scalar.Describe(node)}");
        return null;
    }

    /// <summary>
    /// Like Wrong, but adds the allowed range to the message, so an author whose number has the
    /// right type but lies outside the range can see the limits.
    /// </summary>
    static ValuePlan? WrongNumber(YamlNode node, SourceFile file, string what, string expected, NumberRange? range)
    {
        if (range is not null) expected += $" {range}";
        file.Error(node, $"wrong type for {what}: expected {expected}, got {Scalar.DescribeNumbers(node, range)}");
        return null;
    }

    /// <summary>
    /// No range means that whatever the scalar parser accepted is allowed.
    /// </summary>
    static bool InRange(double v, NumberRange? range) => range is null || range.Contains(v);

    static bool InRange(float[] values, NumberRange? range) => range is null || values.All(v => range.Contains(v));

    /// <summary>
    /// Shared by int and long. The box function produces the field's exact type, because a boxed
    /// long cannot be unboxed as an int; it runs only after the range test, so its cast sees
    /// accepted values.
    /// </summary>
    static ValuePlan? Whole(YamlNode node, SourceFile file, string what, NumberRange range, Func<long, object> box)
    {
        if (Scalar.TryLong(node, out var v) && range.Contains(v)) return new ConstantValue(box(v));
        // A range at least as wide as int is left out of the message; a tighter one, such as 1 to
        // 10, is spelled out.
        var expected = range.Min <= int.MinValue && range.Max >= int.MaxValue ? "a whole number" : $"a whole number {range}";
        return Wrong(node, file, what, expected);
    }

    ValuePlan? ReadText(YamlNode node, SourceFile file, string what, TextCheck check)
    {
        // Only these spellings give a null string. A key with nothing after it is not among them
        // and goes on as ordinary text.
        if (Scalar.IsNull(node) && node is YamlScalarNode { Value: "~" or "null" or "Null" or "NULL" }) return ConstantValue.Null;
        if (Scalar.Text(node) is not { } text) return Wrong(node, file, what, "text");
        // Empty text skips the checks below, so a field for art, a material, a template or a text
        // key may be left blank.
        if (text.Length == 0) return new ConstantValue(text);
        // The guarded cases catch names that are not known. A known template, key or material
        // matches no case and falls through to the constant at the end.
        switch (check)
        {
            case TextCheck.Art when !draft.Index.Art.ContainsKey(text):
                file.Error(node, $"{ArtProblems.Missing(text, draft.Index)} for {what}");
                return null;
            case TextCheck.Art:
                // Reached only when the art exists. Recording it counts the picture toward the
                // tree's pixel total and ties it to the current object, which later decides
                // whether it is prepared early or waits for a planned root.
                draft.AddArt(text);
                break;
            case TextCheck.Template when !draft.Index.Templates.ContainsKey(text):
                file.Error(node, $"missing template '{text}' (no file templates/{text}.yaml) for {what}");
                return null;
            case TextCheck.TextKey when !draft.Index.English.Entries.ContainsKey(text):
                file.Error(node, $"'{text}' is not a key of {Indexing.ContentIndex.EnglishPath}, for {what}");
                return null;
            case TextCheck.Material when !Indexing.ContentIndex.Materials.Contains(text):
                file.Error(node, $"unknown material '{text}' for {what} (known: {string.Join(", ", Indexing.ContentIndex.Materials)})");
                return null;
        }
        return new ConstantValue(text);
    }

    static ValuePlan? ReadEnum(YamlNode node, Type type, SourceFile file, string what)
    {
        var text = Scalar.Text(node);
        // Numbers are refused first because Enum.TryParse would accept "7" even where no member
        // has that value. Names match in any letter case.
        if (text is not null && !long.TryParse(text, out _) && Enum.TryParse(type, text, ignoreCase: true, out var value))
            return new ConstantValue(value);
        return Wrong(node, file, what, "one of " + string.Join(", ", Enum.GetNames(type)));
    }

    /// <summary>
    /// The path is not looked up here, since its target may come later in this file or in an
    /// include. For a component, linking takes the first one on the target that is assignable to
    /// the declared type.
    /// </summary>
    ValuePlan? Reference(YamlNode node, ReferenceKind kind, Type type, SourceFile file, string what)
    {
        if (Scalar.Text(node) is not { Length: > 0 } path) return Wrong(node, file, what, "an object path");
        var value = new ReferenceValue(kind, type);
        // The queued entry and the returned value are the same object, so linking fills in the
        // plan directly. The last argument is the index of the object being read, used to judge
        // references that point below a planned root.
        draft.References.Add(new PendingReference(value, path, file, SourceFile.LineOf(node), what, draft.Objects.Count - 1));
        return value;
    }

    /// <summary>
    /// Looks for a usable sound first, then explains a miss from the widest cause to the narrowest:
    /// the sounds file itself is unreadable, this entry is broken, or the name is not listed.
    /// </summary>
    ValuePlan? ReadSound(YamlNode node, SourceFile file, string what)
    {
        if (Scalar.Text(node) is not { Length: > 0 } name) return Wrong(node, file, what, "a sound name");
        if (draft.Index.AudioClips.TryGetValue(name, out var clip)) return new ConstantValue(clip);
        if (draft.Index.SoundsFileProblem is { } unreadable)
        {
            // Every sound is missing because the file is broken: its own error is the one to report.
            if (!draft.Problems.Items.Contains(unreadable)) draft.Problems.Add(unreadable);
            return null;
        }
        file.Error(node, draft.Index.BrokenSounds.TryGetValue(name, out var broken)
            ? $"sound '{name}' for {what} cannot be used: {broken}"
            : $"missing sound '{name}' for {what} (not in {Indexing.SoundsReader.FileName})");
        return null;
    }

    ValuePlan? ReadClip(YamlNode node, SourceFile file, string what)
    {
        if (Scalar.Text(node) is not { Length: > 0 } name) return Wrong(node, file, what, "a clip name");
        var result = draft.Clips.Get(name);
        // Null from the clip source means there is no such clip. A result without a clip, handled
        // next, means it was found but has problems, and those are passed on in place of a new
        // message here.
        if (result is null)
        {
            file.Error(node, $"missing clip '{name}' for {what} (no file clips/{name}.yaml)");
            return null;
        }
        if (result.Clip is null)
        {
            draft.Problems.AddRange(result.Problems);
            return null;
        }
        // A clip's pictures count as art of the object that uses it, just like art the object
        // names itself.
        foreach (var art in result.Art) draft.AddArt(art);
        ClipsSeen?.Add((result.Clip, SourceFile.LineOf(node)));
        return new ConstantValue(result.Clip);
    }

    /// <summary>
    /// Reads each item even after one fails, so a single pass reports all bad items. For a field
    /// "sizes" of ints holding [1, x, 3], the error names "sizes[1]" and the whole list is dropped;
    /// the gap left in the array never gets out. An empty list gives an empty array.
    /// </summary>
    ValuePlan[]? ReadItems(YamlNode node, Type element, SourceFile file, string what, TextCheck check)
    {
        if (node is not YamlSequenceNode list)
        {
            Wrong(node, file, what, $"a list of {TypeNames.Of(element)}");
            return null;
        }
        var items = new ValuePlan[list.Children.Count];
        var ok = true;
        for (var i = 0; i < items.Length; i++)
        {
            var item = Read(list.Children[i], element, file, $"{what}[{i}]", check);
            if (item is null) ok = false;
            else items[i] = item;
        }
        return ok ? items : null;
    }

    /// <summary>
    /// Fills two parallel lists, where the key at one position belongs to the value at the same
    /// position; an entry is added to both or to neither. One bad entry makes the whole result
    /// null.
    /// </summary>
    ValuePlan? ReadDictionary(YamlNode node, Type[] types, SourceFile file, string what, TextCheck check)
    {
        if (node is not YamlMappingNode map) return Wrong(node, file, what, $"a mapping of {TypeNames.Of(types[0])} to {TypeNames.Of(types[1])}");
        var keys = new List<ValuePlan>();
        var values = new List<ValuePlan>();
        var ok = true;
        foreach (var (k, v) in map.Children)
        {
            // The text check applies to values only. Key and value are both read before either is
            // tested, so an entry with two mistakes reports both.
            var key = Read(k, types[0], file, $"a key of {what}");
            var value = Read(v, types[1], file, $"{what}[{Scalar.Text(k)}]", check);
            if (key is null || value is null) { ok = false; continue; }
            keys.Add(key);
            values.Add(value);
        }
        return ok ? CollectionValue.Dictionary(types[0], types[1], keys.ToArray(), values.ToArray()) : null;
    }
}
