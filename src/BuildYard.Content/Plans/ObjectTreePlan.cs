using BuildYard.Runtime;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Content.Plans;

/// <summary>The objects below a planned root (plan indices root+1 up to End) and the art they use.</summary>
sealed record PlannedRange(int Root, int End, IReadOnlyList<string> ArtNames);

/// <summary>
/// A fully checked tree of objects, flattened parents-first. Building it makes every object, then every
/// component, then fills the values, so references always find their target. What lies below a planned
/// root is built the same way the first time that root is shown (a level that is not played stays a plan).
/// </summary>
sealed class ObjectTreePlan(ObjectPlan[] objects, IReadOnlyList<string> artNames)
{
    public IReadOnlyList<ObjectPlan> Objects => objects;
    /// <summary>Every art name the tree and its clips use, sorted.</summary>
    public IReadOnlyList<string> ArtNames { get; } = artNames;
    /// <summary>The art the tree needs when built: all of it but what only planned objects use.</summary>
    public IReadOnlyList<string> EagerArtNames { get => eagerArtNames ?? ArtNames; init => eagerArtNames = value; }
    IReadOnlyList<string>? eagerArtNames;
    public IReadOnlyList<PlannedRange> PlannedRoots { get; init; } = [];
    /// <summary>For a template: whether its art is prepared with the first scene, or only when first drawn.</summary>
    public bool Preload { get; init; } = true;

    /// <summary>
    /// Builds the objects into the world (inside the caller's build scope); returns them by plan index, null
    /// where a planned root's objects wait. <paramref name="prepareArt"/> gets a planned root's art before it is built.
    /// </summary>
    public SceneObject[] Build(World world, Action<IReadOnlyList<string>>? prepareArt = null)
    {
        var n = objects.Length;
        var built = new SceneObject[n];
        var context = new BuildContext(built, new Component[n][]);
        var planned = PlannedRoots;
        // Everything but what lies below planned roots: the ranges between them, built together so
        // references between them find their targets.
        var eager = new List<(int From, int To)>(planned.Count + 1);
        var from = 0;
        foreach (var range in planned)
        {
            eager.Add((from, range.Root + 1));
            from = range.End;
        }
        eager.Add((from, n));
        BuildRanges(world, context, eager);
        foreach (var range in planned)
        {
            built[range.Root].BuildWhenShown(_ =>
            {
                prepareArt?.Invoke(range.ArtNames);
                BuildRanges(world, context, [(range.Root + 1, range.End)]);
            });
        }
        return built;
    }

    void BuildRanges(World world, BuildContext context, List<(int From, int To)> ranges)
    {
        var built = context.Objects;
        foreach (var (from, to) in ranges)
            for (var i = from; i < to; i++)
            {
                var p = objects[i];
                var o = world.CreateObject(p.Name, p.Parent < 0 ? null : built[p.Parent]);
                o.Tag = p.Tag;
                o.KeepAcrossScenes = p.Keep;
                var t = o.Transform;
                t.LocalPosition = p.Position;
                if (p.Angle != 0) t.LocalAngle = p.Angle;
                t.LocalScale = p.Scale;
                t.Size = p.Size;
                // Before any component exists, so set-up of an inactive object waits for its activation.
                if (!p.Active) o.SetActive(false);
                built[i] = o;
            }

        var components = context.Components;
        foreach (var (from, to) in ranges)
            for (var i = from; i < to; i++)
            {
                var plans = objects[i].Components;
                var made = plans.Length == 0 ? [] : new Component[plans.Length];
                for (var k = 0; k < plans.Length; k++) made[k] = plans[k].Add(built[i]);
                components[i] = made;
            }

        foreach (var (from, to) in ranges)
            for (var i = from; i < to; i++)
            {
                var plans = objects[i].Components;
                for (var k = 0; k < plans.Length; k++)
                {
                    var target = components[i][k];
                    foreach (var value in plans[k].Values) value.Member.Set(target, value.Value.Resolve(context));
                }
            }
    }
}

/// <summary>The scene's camera: where it looks, how much it shows and the colour behind everything.</summary>
sealed record CameraPlan(System.Numerics.Vector2 Position, float Size, Color4 Background)
{
    public static readonly CameraPlan Default = new(default, 5.4f, Color4.FromBytes(0x8F, 0xD3, 0xFF));

    public void Apply(Camera camera)
    {
        camera.Position = Position;
        camera.OrthographicSize = Size;
        camera.Background = Background;
    }
}

/// <summary>A prepared scene: its camera and its object tree, built on the main thread.</summary>
sealed class SceneBlueprint(string name, CameraPlan camera, ObjectTreePlan tree) : IPlannedScene
{
    public string Name { get; } = name;
    public CameraPlan Camera { get; } = camera;
    public ObjectTreePlan Tree { get; } = tree;
    /// <summary>Gets a planned root's art ready just before it is built (set by the library that prepares art).</summary>
    public Action<IReadOnlyList<string>>? PrepareArt { get; set; }
    /// <summary>Gets a planned root's art ready ahead, gently or not, cancellably (set by the library that prepares art).</summary>
    public Action<IReadOnlyList<string>, bool, CancellationToken>? PrepareArtAhead { get; set; }

    public void PrepareShownArt(string rootName, bool gently, CancellationToken cancel)
    {
        if (PrepareArtAhead is not { } prepare) return;
        foreach (var range in Tree.PlannedRoots)
        {
            var root = Tree.Objects[range.Root];
            if (root.Parent < 0 && root.Name == rootName) prepare(range.ArtNames, gently, cancel);
        }
    }

    public void Build(World world)
    {
        Camera.Apply(world.Camera);
        Tree.Build(world, PrepareArt);
    }
}
