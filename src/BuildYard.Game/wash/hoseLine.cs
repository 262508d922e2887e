using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Game.Wash;

/// <summary>
/// Draws a hose between two objects: lays its own children (the hose's links) along a sagging curve from
/// <see cref="from"/> to <see cref="to"/> every frame, so the hose follows the nozzle wherever it goes.
/// </summary>
public sealed class hoseLine : Component
{
    public SceneObject from = null!;
    public SceneObject to = null!;
    /// <summary>How far the middle of the hose hangs below the straight line, in world units.</summary>
    public float sag = 0.8f;

    protected override void Step()
    {
        var a = from.Transform.Position;
        var b = to.Transform.Position;
        var middle = (a + b) * 0.5f - new Vector3(0f, sag, 0f);
        var links = SceneObject.Children;
        var n = links.Count;
        for (var i = 0; i < n; i++)
        {
            var t = (i + 1f) / (n + 1f);
            var u = 1f - t;
            var p = u * u * a + 2f * u * t * middle + t * t * b;
            links[i].Transform.Position = new Vector3(p.X, p.Y, 0f);
        }
    }
}
