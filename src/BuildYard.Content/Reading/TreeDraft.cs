using BuildYard.Content.Indexing;
using BuildYard.Content.Plans;
using BuildYard.Content.Yaml;

namespace BuildYard.Content.Reading;

/// <summary>A reference by path waiting for every object of the tree to be known.</summary>
sealed record PendingReference(ReferenceValue Value, string Path, SourceFile File, int Line, string What);

/// <summary>
/// What reading one scene (with its includes) or one template collects: objects, references to link,
/// checks that need the whole tree, the art used and every problem. <see cref="Finish"/> turns it into a plan.
/// </summary>
sealed class TreeDraft(ContentIndex index, ClipSource clips)
{
    public ContentIndex Index { get; } = index;
    public ClipSource Clips { get; } = clips;
    public ProblemList Problems { get; } = new();
    public List<ObjectPlan> Objects { get; } = new();
    public List<PendingReference> References { get; } = new();
    /// <summary>Checks that need every object and linked references (button operations, clip tracks and events).</summary>
    public List<Action<TreeLinks>> Checks { get; } = new();
    public SortedSet<string> Art { get; } = new(StringComparer.Ordinal);
    public DrawBudget Budget { get; } = new();

    /// <summary>The checked plan, or null when any problem was found.</summary>
    /// <summary>A template's art is prepared with the first scene (true) or when the template is first drawn.</summary>
    public bool Preload { get; set; } = true;

    /// <summary>The most pixels one scene's (or template's) pictures may add up to at their native sizes.</summary>
    public const long MaxArtPixels = 16L << 20;

    /// <summary>Every picture of the tree is decoded for it: together they must stay within <see cref="MaxArtPixels"/>.</summary>
    public void CheckArtTotal(string file)
    {
        long pixels = 0;
        foreach (var name in Art)
            if (Index.Art.TryGetValue(name, out var art)) pixels += (long)Math.Ceiling(art.Width) * (long)Math.Ceiling(art.Height);
        if (pixels > MaxArtPixels)
            Problems.Add(new ContentProblem(file, 1, $"its {Art.Count} pictures add up to {pixels} pixels at their native sizes; a scene or template may use at most {MaxArtPixels}"));
    }

    public ObjectTreePlan? Finish()
    {
        var links = new TreeLinks(Objects);
        foreach (var r in References) Link(r, links);
        foreach (var check in Checks) check(links);
        return Problems.Count == 0 ? new ObjectTreePlan(Objects.ToArray(), Art.ToArray()) { Preload = Preload } : null;
    }

    static void Link(PendingReference r, TreeLinks links)
    {
        if (links.Find(r.Path) is not { } index)
        {
            r.File.Error(r.Line, $"dangling reference '{r.Path}' for {r.What}: no object at that path");
            return;
        }
        r.Value.Object = index;
        if (r.Value.Kind != ReferenceKind.Component) return;
        var components = links[index].Components;
        for (var k = 0; k < components.Length; k++)
            if (r.Value.Wanted.IsAssignableFrom(components[k].Type))
            {
                r.Value.Component = k;
                return;
            }
        r.File.Error(r.Line, $"reference '{r.Path}' for {r.What}: that object has no {r.Value.Wanted.Name} component");
    }
}

/// <summary>The objects of a finished tree by path.</summary>
sealed class TreeLinks
{
    readonly List<ObjectPlan> objects;
    readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);

    public TreeLinks(List<ObjectPlan> objects)
    {
        this.objects = objects;
        for (var i = 0; i < objects.Count; i++) byPath.TryAdd(objects[i].Path, i);
    }

    public ObjectPlan this[int index] => objects[index];

    public int? Find(string path) => byPath.TryGetValue(path, out var i) ? i : null;

    /// <summary>A descendant by a path relative to an object ("" is the object itself).</summary>
    public int? FindBelow(int index, string relative) => relative.Length == 0 ? index : Find(objects[index].Path + "/" + relative);
}
