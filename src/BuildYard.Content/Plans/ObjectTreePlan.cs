using BuildYard.Runtime;
using BuildYard.Runtime.Scenes;

namespace BuildYard.Content.Plans;

/// <summary>
/// A fully checked tree of objects, flattened parents-first. Building it makes every object, then every
/// component, then fills the values, so references always find their target.
/// </summary>
sealed class ObjectTreePlan(ObjectPlan[] objects, IReadOnlyList<string> artNames)
{
    public IReadOnlyList<ObjectPlan> Objects => objects;
    /// <summary>Every art name the tree and its clips use, sorted.</summary>
    public IReadOnlyList<string> ArtNames { get; } = artNames;
    /// <summary>For a template: whether its art is prepared with the first scene, or only when first drawn.</summary>
    public bool Preload { get; init; } = true;

    /// <summary>Builds the objects into the world (inside the caller's build scope); returns them by plan index.</summary>
    public SceneObject[] Build(World world)
    {
        var n = objects.Length;
        var built = new SceneObject[n];
        for (var i = 0; i < n; i++)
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

        var components = new Component[n][];
        for (var i = 0; i < n; i++)
        {
            var plans = objects[i].Components;
            var made = plans.Length == 0 ? [] : new Component[plans.Length];
            for (var k = 0; k < plans.Length; k++) made[k] = plans[k].Add(built[i]);
            components[i] = made;
        }

        var context = new BuildContext(built, components);
        for (var i = 0; i < n; i++)
        {
            var plans = objects[i].Components;
            for (var k = 0; k < plans.Length; k++)
            {
                var target = components[i][k];
                foreach (var value in plans[k].Values) value.Member.Set(target, value.Value.Resolve(context));
            }
        }
        return built;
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
sealed class SceneBlueprint(string name, CameraPlan camera, ObjectTreePlan tree) : ISceneBlueprint
{
    public string Name { get; } = name;
    public CameraPlan Camera { get; } = camera;
    public ObjectTreePlan Tree { get; } = tree;

    public void Build(World world)
    {
        Camera.Apply(world.Camera);
        Tree.Build(world);
    }
}
