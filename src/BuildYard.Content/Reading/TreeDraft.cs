using BuildYard.Content.Indexing;
using BuildYard.Content.Plans;
using BuildYard.Content.Yaml;

namespace BuildYard.Content.Reading;

/// <summary>A reference by path waiting for every object of the tree to be known.</summary>
sealed record PendingReference(ReferenceValue Value, string Path, SourceFile File, int Line, string What, int From);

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
    // The art each object's own values and clips use, by plan index, for the art of planned roots.
    readonly Dictionary<int, List<string>> artOf = new();

    /// <summary>Art used by the object being read (the last one added).</summary>
    public void AddArt(string name)
    {
        Art.Add(name);
        var index = Objects.Count - 1;
        if (index < 0) return;
        if (!artOf.TryGetValue(index, out var list)) artOf[index] = list = new List<string>();
        list.Add(name);
    }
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
        var planned = PlannedRoots();
        foreach (var r in References)
        {
            Link(r, links);
            CheckNotIntoPlan(r, planned);
        }
        foreach (var check in Checks) check(links);
        if (Problems.Count > 0) return null;
        var plannedArt = planned.Select(p => ArtOf(p.Root + 1, p.End)).ToArray();
        var eager = new SortedSet<string>(Art, StringComparer.Ordinal);
        // Art that only planned objects use waits for them; art shared with the rest is prepared with it.
        var outside = ArtOutside(planned);
        foreach (var art in plannedArt) eager.ExceptWith(art.Where(a => !outside.Contains(a)));
        return new ObjectTreePlan(Objects.ToArray(), Art.ToArray())
        {
            Preload = Preload,
            PlannedRoots = planned.Select((p, i) => new PlannedRange(p.Root, p.End, plannedArt[i])).ToArray(),
            EagerArtNames = eager.ToArray(),
        };
    }

    /// <summary>Each planned root with the end of its objects (the tree is flattened depth first, so they follow it).</summary>
    List<(int Root, int End)> PlannedRoots()
    {
        var list = new List<(int, int)>();
        for (var i = 0; i < Objects.Count; i++)
        {
            if (!Objects[i].Planned) continue;
            var end = i + 1;
            while (end < Objects.Count && Objects[end].Parent >= i) end++;
            list.Add((i, end));
        }
        return list;
    }

    string[] ArtOf(int from, int to)
    {
        var art = new SortedSet<string>(StringComparer.Ordinal);
        for (var i = from; i < to; i++)
            if (artOf.TryGetValue(i, out var list)) art.UnionWith(list);
        return art.ToArray();
    }

    HashSet<string> ArtOutside(List<(int Root, int End)> planned)
    {
        var art = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (index, list) in artOf)
            if (!planned.Any(p => index > p.Root && index < p.End)) art.UnionWith(list);
        return art;
    }

    // What lies below a planned root does not exist until it is shown: only its own objects may point into it.
    void CheckNotIntoPlan(PendingReference r, List<(int Root, int End)> planned)
    {
        var target = r.Value.Object;
        if (target < 0) return;
        foreach (var (root, end) in planned)
            if (target > root && target < end && (r.From <= root || r.From >= end))
                r.File.Error(r.Line, $"reference '{r.Path}' for {r.What} points below '{Objects[root].Path}', which is planned (built when first shown); only its own objects may refer to what lies below it");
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
