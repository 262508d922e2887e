/*
 * Reads object blocks from YAML and appends an ObjectPlan for each to the shared TreeDraft.
 * ReadList and Read call each other down the tree: an object is added to the draft first, then
 * gets its transform, views and components, and then its children are read with its index as their
 * parent. Parents therefore come before their children, which building relies on. Problems are
 * reported to the SourceFile and reading goes on, mostly with the plan's default in place of the
 * bad value.
 */
using System.Numerics;
using BuildYard.Content.Plans;
using BuildYard.Content.Yaml;
using BuildYard.Runtime;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Reading;

/// <summary>Reads object blocks (name, tag, transform, views, components, children) into a tree draft.</summary>
sealed class ObjectReader
{
    /// <summary>
    /// Includes the view keys, so a view block written directly on an object is accepted here and
    /// read by ViewReader.
    /// </summary>
    static readonly string[] ObjectKeys =
        ["name", "tag", "active", "keep", "planned", "position", "rotation", "scale", "size", .. ViewReader.Keys, "components", "children"];
    static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// The value and view readers get this same draft, so all three work on one tree.
    /// </summary>
    readonly TreeDraft draft;
    readonly ValueReader values;
    readonly ViewReader views;

    public ObjectReader(TreeDraft draft)
    {
        this.draft = draft;
        values = new ValueReader(draft);
        views = new ViewReader(draft, values);
    }

    /// <summary>Reads a list of objects under a parent (-1 for roots); names must be unique among the siblings.</summary>
    public void ReadList(YamlNode node, SourceFile file, int parent, Dictionary<string, (string File, int Line)> siblings)
    {
        // An empty entry means no objects. The caller owns the siblings dictionary and decides
        // which lists share it; entries carry their file, so a duplicate across files can be
        // reported too.
        if (node is not YamlSequenceNode list)
        {
            if (!Scalar.IsNull(node)) file.Error(node, "expected a list of objects (each starting with '- name: ...')");
            return;
        }
        foreach (var item in list.Children) Read(item, file, parent, siblings);
    }

    void Read(YamlNode node, SourceFile file, int parent, Dictionary<string, (string File, int Line)> siblings)
    {
        var block = Block.Of(node, file, "an object");
        if (block is null) return;
        block.AllowOnly("an object", ObjectKeys);

        var name = ReadName(block, file);
        var parentPath = parent < 0 ? null : draft.Objects[parent].Path;
        if (name is not null)
        {
            // The first object keeps the name's entry, so every later duplicate points back to it.
            // The duplicate is still read in full for its own problems.
            if (siblings.TryGetValue(name, out var first))
                file.Error(block["name"]!, $"duplicate sibling name '{name}' (also at {first.File}:{first.Line})");
            else siblings[name] = (file.Path, SourceFile.LineOf(block["name"]!));
        }
        // A nameless object still gets read for its other problems, under a path no reference can name.
        name ??= $"<unnamed at line {block.Line}>";
        var obj = new ObjectPlan
        {
            Name = name,
            Path = parentPath is null ? name : parentPath + "/" + name,
            Parent = parent,
            File = file.Path,
            Line = block.Line,
        };
        // The index is taken just before the object is added. As children follow depth-first,
        // everything below an object is one unbroken run after it: a with children b (holding c)
        // and d gives a 0, b 1, c 2, d 3, so below a lies 1 up to 4. PlannedRange describes what
        // lies under a planned root in this form.
        var index = draft.Objects.Count;
        draft.Objects.Add(obj);

        ReadTransform(block, file, obj, parent);
        // The size is handed to the view reader rather than stored here. Components made from
        // views come first in the list and those under "components" follow, and building adds them
        // in that order.
        var components = views.Read(block, obj, index, Size(block, file, obj));
        if (block["components"] is { } list) ReadComponents(list, file, obj, components);
        obj.Components = components.ToArray();

        // Each object starts a fresh dictionary, so names need to be unique only among the
        // children of one parent.
        if (block["children"] is { } children)
            ReadList(children, file, index, new Dictionary<string, (string, int)>(StringComparer.Ordinal));
    }

    /// <summary>
    /// A slash separates the parts of a path, so a name holding one would make paths ambiguous.
    /// Null means the error is reported, and the caller makes up a name.
    /// </summary>
    static string? ReadName(Block block, SourceFile file)
    {
        if (block["name"] is not { } node)
        {
            file.Error(block.Node, "an object needs a name");
            return null;
        }
        var name = Scalar.Text(node);
        if (name is not { Length: > 0 } || name.Contains('/'))
        {
            file.Error(node, $"an object's name must be non-empty text without '/', not {Scalar.Describe(node)}");
            return null;
        }
        return name;
    }

    /// <summary>
    /// A key that is absent or wrong leaves the default of ObjectPlan, such as active true and
    /// scale 1.
    /// </summary>
    static void ReadTransform(Block block, SourceFile file, ObjectPlan obj, int parent)
    {
        if (block["tag"] is { } tag)
        {
            if (Scalar.Text(tag) is { Length: > 0 } t) obj.Tag = t;
            else file.Error(tag, $"wrong type for tag of '{obj.Path}': expected text, got {Scalar.Describe(tag)}");
        }
        // Must be read before planned, whose check looks at obj.Active. Since active defaults to
        // true, a planned root has to say active: false itself.
        if (Switch(block, "active", file, obj) is { } active) obj.Active = active;
        if (Switch(block, "planned", file, obj) is { } planned)
        {
            if (planned && parent >= 0) file.Error(block["planned"]!, $"planned applies to root objects only, and '{obj.Path}' has a parent");
            else if (planned && obj.Active) file.Error(block["planned"]!, $"a planned root is built when first shown, so '{obj.Path}' must start hidden (active: false)");
            obj.Planned = planned;
        }
        if (Switch(block, "keep", file, obj) is { } keep)
        {
            if (keep && parent >= 0) file.Error(block["keep"]!, $"keep applies to root objects only, and '{obj.Path}' has a parent");
            obj.Keep = keep;
        }
        if (block["position"] is { } position)
        {
            // Two numbers leave z at 0.
            if (Scalar.TryNumbers(position, 2, 3, out var p)) obj.Position = new Vector3(p[0], p[1], p.Length > 2 ? p[2] : 0);
            else WrongNumbers(file, position, "position", obj, "2 or 3 numbers");
        }
        if (block["rotation"] is { } rotation)
        {
            if (Scalar.TryFloat(rotation, out var degrees)) obj.Angle = degrees;
            else WrongNumbers(file, rotation, "rotation", obj, "degrees (a number)");
        }
        if (block["scale"] is { } scale)
        {
            // One number scales x and y alike and leaves z at 1: 2 gives (2, 2, 1), [2, 3] gives
            // (2, 3, 1), and [2] is the same as 2.
            if (Scalar.TryFloat(scale, out var k)) obj.Scale = new Vector3(k, k, 1);
            else if (Scalar.TryNumbers(scale, 1, 3, out var s))
                obj.Scale = s.Length switch { 1 => new Vector3(s[0], s[0], 1), 2 => new Vector3(s[0], s[1], 1), _ => new Vector3(s[0], s[1], s[2]) };
            else WrongNumbers(file, scale, "scale", obj, "1, 2 or 3 numbers");
        }
    }

    /// <summary>
    /// Null both when there is no size and when it is wrong; a wrong one has been reported.
    /// </summary>
    static Vector2? Size(Block block, SourceFile file, ObjectPlan obj)
    {
        if (block["size"] is not { } size) return null;
        if (Scalar.TryNumbers(size, 2, 2, out var s)) return new Vector2(s[0], s[1]);
        WrongNumbers(file, size, "size", obj, "2 numbers");
        return null;
    }

    /// <summary>
    /// Null stands for absent or wrong, so callers can tell "not given" from an explicit false and
    /// keep the default.
    /// </summary>
    static bool? Switch(Block block, string key, SourceFile file, ObjectPlan obj)
    {
        if (block[key] is not { } node) return null;
        if (Scalar.TryBool(node, out var value)) return value;
        Wrong(file, node, key, obj, "true or false");
        return null;
    }

    static void Wrong(SourceFile file, YamlNode node, string key, ObjectPlan obj, string expected) =>
        file.Error(node, $"wrong type for {key} of '{obj.Path}': expected {expected}, got {Scalar.Describe(node)}");

    static void WrongNumbers(SourceFile file, YamlNode node, string key, ObjectPlan obj, string expected) =>
        file.Error(node, $"wrong type for {key} of '{obj.Path}': expected {expected}, got {Scalar.DescribeNumbers(node)}");

    /// <summary>
    /// Adds to the view components already in the list; a component that cannot be read is left out
    /// after its error.
    /// </summary>
    void ReadComponents(YamlNode node, SourceFile file, ObjectPlan obj, List<ComponentPlan> into)
    {
        if (node is not YamlSequenceNode list)
        {
            if (!Scalar.IsNull(node)) file.Error(node, $"components of '{obj.Path}' must be a list (each starting with '- type: ...')");
            return;
        }
        foreach (var item in list.Children)
            if (ReadComponent(item, file, obj) is { } plan) into.Add(plan);
    }

    /// <summary>
    /// Without a known type there are no members to check fields against, so it returns null. A bad
    /// field costs only its own assignment, and the others are still read and checked.
    /// </summary>
    ComponentPlan? ReadComponent(YamlNode node, SourceFile file, ObjectPlan obj)
    {
        var block = Block.Of(node, file, $"a component of '{obj.Path}'");
        if (block is null) return null;
        block.AllowOnly("a component", ComponentKeys);
        if (block["type"] is not { } typeNode || Scalar.Text(typeNode) is not { Length: > 0 } typeName)
        {
            file.Error(block["type"] ?? block.Node, $"a component of '{obj.Path}' needs a type: its class name");
            return null;
        }
        var type = draft.Index.Components.Find(typeName, out var problem);
        if (type is null)
        {
            file.Error(typeNode, $"{problem} on '{obj.Path}'");
            return null;
        }

        // The templates its code instantiates must exist wherever it is used.
        foreach (var spawns in type.GetCustomAttributes(typeof(SpawnsAttribute), inherit: true).Cast<SpawnsAttribute>())
            foreach (var template in spawns.Templates)
                if (!draft.Index.Templates.ContainsKey(template))
                    file.Error(typeNode, $"{typeName} on '{obj.Path}' instantiates the template '{template}', which is missing (no file templates/{template}.yaml)");

        // Holds enabled first, then the fields in file order.
        var assignments = new List<Assignment>();
        if (block["enabled"] is { } enabled && values.Read(enabled, typeof(bool), file, $"enabled of {typeName} on '{obj.Path}'") is { } on)
            assignments.Add(new Assignment(MemberSetter.Find(type, "Enabled", out _)!, on));
        // Each key is matched to a member of the component type; an unknown one is reported at the
        // key, and the rest are still read.
        if (block["fields"] is { } fieldsNode && Block.Of(fieldsNode, file, $"the fields of {typeName}") is { } fields)
            foreach (var (key, value) in fields.Entries)
            {
                var member = MemberSetter.Find(type, key.Value!, out var missing);
                if (member is null)
                {
                    file.Error(key, $"{missing} (on '{obj.Path}')");
                    continue;
                }
                var what = $"field '{member.Name}' ({TypeNames.Of(member.Type)}) of {typeName} on '{obj.Path}'";
                // The member's type may be plain text for art, templates and text keys alike, so
                // its marks choose the extra check. The first that applies wins, in the order
                // written.
                var check = member.IsArt ? TextCheck.Art : member.IsTemplate ? TextCheck.Template
                    : member.IsTextKey ? TextCheck.TextKey : TextCheck.None;
                if (values.Read(value, member.Type, file, what, check) is { } plan)
                    assignments.Add(new Assignment(member, plan));
            }
        return new ComponentPlan(type, assignments);
    }
}
