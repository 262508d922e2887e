/*
 * Checks the conversion between local and world coordinates under a moved, scaled and rotated
 * parent, in both directions and after detaching.
 */
using System.Numerics;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Runtime.Tests;

public class TransformTests
{
    [Fact]
    public void World_position_follows_parent_scale_and_rotation_and_can_be_set_back()
    {
        using var host = new HeadlessHost();
        var parent = host.World.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        parent.Transform.LocalAngle = 90;
        var child = host.World.CreateObject("child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale, then rotate, then move: (1, 0) becomes (2, 0), then (0, 2), then (10, 2).
        var p = child.Transform.Position;
        Assert.Equal(10, p.X, 4);
        Assert.Equal(2, p.Y, 4);
        Assert.Equal(90, child.Transform.Angle, 3);

        // The inverse: offset (0, 4) turns back to (4, 0) and halves to (2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Assert.Equal(2, child.Transform.LocalPosition.X, 4);
        Assert.Equal(0, child.Transform.LocalPosition.Y, 4);

        // Detaching keeps the world position, so the local one becomes (10, 4).
        child.SetParent(null);
        Assert.Equal(10, child.Transform.LocalPosition.X, 4);
        Assert.Equal(4, child.Transform.LocalPosition.Y, 4);
    }
}
