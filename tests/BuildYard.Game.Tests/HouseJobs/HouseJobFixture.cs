using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Physics;

namespace BuildYard.Game.Tests.HouseJobs;

/// <summary>
/// A headless world for the house jobs: effect templates "burst" and "dropSmoke" that note where they were
/// played, and helpers to build tappable and animated objects.
/// </summary>
sealed class HouseJobFixture() : JobScene("burst", "dropSmoke")
{
    /// <summary>A 2 x 2 box that takes presses, at a world position.</summary>
    public static SceneObject Tappable(World w, string name, Vector2 at)
    {
        var o = w.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        return o;
    }

    public static AnimationClip Clip(string name, float length, params AnimationEvent[] events) => new(name, length, false, [], events);
}
