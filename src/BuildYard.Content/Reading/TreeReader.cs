/*
 * Turns a scene or template name into a checked plan, gathering the objects, references, art and
 * problems of one read in a fresh TreeDraft. A scene read walks the main file and then,
 * recursively, its includes; a template read loads one file. Both pass top-level entries to an
 * ObjectReader bound to the same draft, so plan indexes and problems run on across files.
 * TreeDraft.Finish comes last: it links references and gives null once a problem is recorded, so
 * the other checks must run before it.
 */
using System.Numerics;
using BuildYard.Content.Indexing;
using BuildYard.Content.Plans;
using BuildYard.Content.Yaml;
using BuildYard.Runtime;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Reading;

/// <summary>A read scene or template: the plan when it has no problem, and every problem found.</summary>
sealed record ReadResult<T>(T? Plan, IReadOnlyList<ContentProblem> Problems) where T : class;

/// <summary>
/// Reads scenes (with their includes) and templates into checked plans. Each read goes to the files;
/// caching is the caller's business. Clips come through the shared clip source.
/// </summary>
sealed class TreeReader(ContentIndex index, ClipSource clips)
{
    /// <summary>
    /// These two lists differ only in "camera": just the scene's main file may set it, so an
    /// included file is checked against the shorter list.
    /// </summary>
    static readonly string[] SceneKeys = ["camera", "include", "objects"];
    static readonly string[] IncludeKeys = ["include", "objects"];
    static readonly string[] TemplateKeys = ["objects", "preload"];
    static readonly string[] CameraKeys = ["position", "size", "background"];

    public ContentIndex Index => index;

    /// <summary>Reads a scene; <paramref name="filesRead"/> hears (files read, files known) after each file.</summary>
    public ReadResult<SceneBlueprint> ReadScene(string name, Action<int, int>? filesRead = null)
    {
        var draft = new TreeDraft(index, clips);
        if (!index.Scenes.TryGetValue(name, out var path))
        {
            // No file was opened, so the path is built from the requested name and the line is 0.
            draft.Problems.Add(new ContentProblem($"scenes/{name}.yaml", 0, $"no scene named '{name}'"));
            return new ReadResult<SceneBlueprint>(null, draft.Problems.Items);
        }
        var objects = new ObjectReader(draft);
        // One dictionary goes to the ReadList calls of the main file and its includes, so what is
        // noted about root objects spans the whole scene. Ordinal keys keep names case-sensitive.
        var roots = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        var progress = new FileCount(filesRead);
        // A null camera means the file did not load, has no camera key, or holds a camera that is
        // not a usable block; the default stands in for each.
        var camera = ReadSceneFile(path, draft, objects, roots, [], progress, isMain: true) ?? CameraPlan.Default;
        // Must precede Finish, or an art total over the limit would be listed beside a plan that
        // was still returned. The problem names the main file, though pictures from includes count
        // too.
        draft.CheckArtTotal(index.Relative(path));
        var tree = draft.Finish();
        return new ReadResult<SceneBlueprint>(tree is null ? null : new SceneBlueprint(name, camera, tree), draft.Problems.Items);
    }

    public ReadResult<ObjectTreePlan> ReadTemplate(string name)
    {
        var draft = new TreeDraft(index, clips);
        if (!index.Templates.TryGetValue(name, out var path))
        {
            draft.Problems.Add(new ContentProblem($"templates/{name}.yaml", 0, $"no template named '{name}'"));
            return new ReadResult<ObjectTreePlan>(null, draft.Problems.Items);
        }
        var file = new SourceFile(index.Relative(path), draft.Problems);
        if (YamlLoader.LoadMapping(path, file) is { } root)
        {
            // The result cannot be null here, because the loader has already returned a mapping.
            var top = Block.Of(root, file, "a template")!;
            top.AllowOnly("a template", TemplateKeys);
            if (top["preload"] is { } preloadNode)
            {
                // Without the key the draft keeps its default of true. A value that is not a
                // boolean is an error, so no plan comes out whatever Preload holds.
                if (Scalar.TryBool(preloadNode, out var preload)) draft.Preload = preload;
                else file.Error(preloadNode, "preload must be true or false");
            }
            // Parent -1 marks top-level objects. A missing objects key becomes an empty list, so
            // the count below reports it as "found 0" instead of needing its own message.
            new ObjectReader(draft).ReadList(top["objects"] ?? new YamlSequenceNode(), file, -1, new(StringComparer.Ordinal));
            // Children are in the same flat list, so only entries without a parent count: two
            // top-level objects, one with three children, make five entries and a rootCount of 2,
            // which is refused.
            var rootCount = draft.Objects.Count(o => o.Parent < 0);
            if (rootCount != 1)
                file.Error(top["objects"] ?? root, $"a template needs exactly one root object under objects:, found {rootCount}");
        }
        draft.CheckArtTotal(file.Path);
        return new ReadResult<ObjectTreePlan>(draft.Finish(), draft.Problems.Items);
    }

    /// <summary>Counts files as a scene and its includes are read, for progress.</summary>
    sealed class FileCount(Action<int, int>? report)
    {
        public int Read { get; private set; }
        /// <summary>
        /// Starts at 1 for the main file and grows by the length of each include list before those
        /// files are read. A scene with two plain includes reports (1, 1), (2, 3), (3, 3); if the
        /// first of them includes one more, the reports are (1, 1), (2, 3), (3, 4), (4, 4).
        /// </summary>
        public int Known { get; set; } = 1;

        public void OneRead()
        {
            Read++;
            // The larger number is sent so that a listener never hears of more files read than
            // known.
            report?.Invoke(Read, Math.Max(Read, Known));
        }
    }

    /// <summary>Reads one scene file and, depth-first, the files it includes; returns the file's camera, if it sets one.</summary>
    CameraPlan? ReadSceneFile(string path, TreeDraft draft, ObjectReader objects, Dictionary<string, (string, int)> roots,
        List<string> chain, FileCount progress, bool isMain)
    {
        var file = new SourceFile(index.Relative(path), draft.Problems);
        var root = YamlLoader.LoadMapping(path, file);
        // Counted before the null test, so a file that fails to load still moves progress on.
        progress.OneRead();
        if (root is null) return null;
        var top = Block.Of(root, file, "a scene")!;
        top.AllowOnly(isMain ? "a scene" : "an included file", isMain ? SceneKeys : IncludeKeys);
        var camera = isMain && top["camera"] is { } cameraNode ? ReadCamera(cameraNode, file) : null;
        // A file's own objects are read before its includes, so they get lower plan indexes.
        // Objects of an included file are also read with parent -1: they become roots of the
        // scene, not children of anything in the including file.
        if (top["objects"] is { } list) objects.ReadList(list, file, -1, roots);
        if (top["include"] is not { } includes) return camera;

        // A lone value is accepted as a list of one, so "include: trees" and "include: [trees]"
        // mean the same.
        var entries = includes is YamlSequenceNode seq ? seq.Children : (IList<YamlNode>)[includes];
        progress.Known += entries.Count;
        // The chain holds only the files being read at this moment, from the main file down, and
        // each is removed again after its includes. A file reached by two separate branches is
        // therefore no cycle; it is read once for each.
        chain.Add(file.Path);
        foreach (var entry in entries)
        {
            // An include that cannot be resolved was already added to Known, so it is counted as
            // read too; otherwise progress would stop short of the total.
            if (ResolveInclude(entry, file, chain) is { } included) ReadSceneFile(included, draft, objects, roots, chain, progress, isMain: false);
            else progress.OneRead();
        }
        chain.RemoveAt(chain.Count - 1);
        return camera;
    }

    /// <summary>
    /// Gives the full path of an include, or null after reporting why not. The name is taken
    /// relative to the scenes folder, not to the including file, and its location is tested before
    /// the disk is asked about it.
    /// </summary>
    string? ResolveInclude(YamlNode entry, SourceFile file, List<string> chain)
    {
        if (Scalar.Text(entry) is not { Length: > 0 } relative)
        {
            file.Error(entry, $"an include must name a file under scenes/, not {Scalar.Describe(entry)}");
            return null;
        }
        // The ending is optional: "town/trees" becomes "town/trees.yaml", while "trees.yaml"
        // stays. The match is case-sensitive.
        if (!relative.EndsWith(".yaml", StringComparison.Ordinal)) relative += ".yaml";
        var scenes = Path.GetFullPath(index.ScenesFolder);
        // Combine returns a rooted second path unchanged and GetFullPath resolves "..", so
        // absolute and climbing names both reach the next test in final form.
        var full = Path.GetFullPath(Path.Combine(scenes, relative));
        // The separator is part of the prefix so that a sibling folder such as "scenes-old" does
        // not pass as being inside "scenes".
        if (!full.StartsWith(scenes + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            file.Error(entry, $"include '{relative}' points outside scenes/");
            return null;
        }
        var name = index.Relative(full);
        // Both sides are paths made by index.Relative, so they compare as plain text. The
        // including file is already in the chain, so a file that includes itself is caught.
        if (chain.Contains(name))
        {
            // Files before the repeated one are dropped from the message: with a, b, c in the
            // chain and c including b, it reads "b -> c -> b".
            var cycle = chain.SkipWhile(c => c != name).Append(name);
            file.Error(entry, $"include cycle: {string.Join(" -> ", cycle)}");
            return null;
        }
        if (!File.Exists(full))
        {
            file.Error(entry, $"missing include '{relative}' (no file {name})");
            return null;
        }
        if (!RegularFiles.IsRegular(full))
        {
            file.Error(entry, $"include '{relative}' is not a regular file");
            return null;
        }
        return full;
    }

    /// <summary>
    /// Starts from the default and replaces each setting that reads correctly. A bad setting is
    /// reported and the others are still read, so one pass shows every camera mistake. Null is
    /// returned only when the node gives no block.
    /// </summary>
    static CameraPlan? ReadCamera(YamlNode node, SourceFile file)
    {
        var block = Block.Of(node, file, "camera");
        if (block is null) return null;
        block.AllowOnly("camera", CameraKeys);
        var camera = CameraPlan.Default;
        if (block["position"] is { } p)
        {
            if (Scalar.TryNumbers(p, 2, 2, out var v)) camera = camera with { Position = new Vector2(v[0], v[1]) };
            else file.Error(p, $"wrong type for camera position: expected 2 numbers, got {Scalar.DescribeNumbers(p)}");
        }
        if (block["size"] is { } s)
        {
            // The size is half the visible height, so 5 shows 10 world units from top to bottom.
            // Zero and negative sizes are refused.
            if (Scalar.TryFloat(s, out var size) && size > 0) camera = camera with { Size = size };
            else file.Error(s, $"wrong type for camera size: expected half the visible height in world units (a number above 0), got {Scalar.DescribeNumbers(s)}");
        }
        if (block["background"] is { } b)
        {
            if (Scalar.TryColor(b, out Color4 color)) camera = camera with { Background = color };
            else file.Error(b, $"wrong type for camera background: expected a colour, got {Scalar.Describe(b)}");
        }
        return camera;
    }
}
