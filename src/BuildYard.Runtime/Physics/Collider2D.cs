using System.Numerics;

namespace BuildYard.Runtime.Physics;

/// <summary>
/// A 2D collider: receives presses and takes part in trigger contacts. Contacts are reported for pairs in
/// which at least one side is a trigger and each side's <see cref="ContactMask"/> holds the other's layer.
/// A collider that is switched off, or whose object is deactivated or destroyed, leaves its contacts
/// silently: no leave event is sent for it, and a fresh enter is reported if it overlaps again once back on.
/// </summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;
    /// <summary>Centre offset in local units.</summary>
    public Vector2 Offset { get; set; }
    /// <summary>Contact layer, 0..31.</summary>
    public int Layer { get; set; }
    /// <summary>The layers this collider makes contact with.</summary>
    public int ContactMask { get; set; } = -1;
    /// <summary>Whether presses can land on this collider.</summary>
    public bool ReceivesPresses { get; set; } = true;

    internal int PhysicsId { get; set; }
    internal bool Eligible => IsActiveAndEnabled;

    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0));
            return new Vector2(p.X, p.Y);
        }
    }

    /// <summary>World-space bounds: min and max corners.</summary>
    public abstract void GetBounds(out Vector2 min, out Vector2 max);

    public abstract bool Contains(Vector2 point);

    internal bool Overlaps(Collider2D other)
    {
        if (this is CircleCollider2D a && other is CircleCollider2D b)
        {
            var r = a.WorldRadius + b.WorldRadius;
            return Vector2.DistanceSquared(a.WorldCenter, b.WorldCenter) <= r * r;
        }
        if (this is CircleCollider2D c1) return CircleOverlapsBox(c1, other);
        if (other is CircleCollider2D c2) return CircleOverlapsBox(c2, this);
        GetBounds(out var min1, out var max1);
        other.GetBounds(out var min2, out var max2);
        return min1.X <= max2.X && min2.X <= max1.X && min1.Y <= max2.Y && min2.Y <= max1.Y;
    }

    static bool CircleOverlapsBox(CircleCollider2D circle, Collider2D box)
    {
        box.GetBounds(out var min, out var max);
        var c = circle.WorldCenter;
        var nearest = Vector2.Clamp(c, min, max);
        var r = circle.WorldRadius;
        return Vector2.DistanceSquared(nearest, c) <= r * r;
    }

    protected internal override void SetUp() => World.Physics.Register(this);
    protected internal override void OnDestroyed() => World.Physics.Unregister(this);
}

/// <summary>An axis-aligned box; its size is in local units and follows the object's scale.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var s = Transform.LossyScale;
        var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
        var c = WorldCenter;
        min = c - half;
        max = c + half;
    }

    public override bool Contains(Vector2 point)
    {
        GetBounds(out var min, out var max);
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }
}

/// <summary>A circle; its radius is in local units and follows the larger of the object's x/y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override void GetBounds(out Vector2 min, out Vector2 max)
    {
        var c = WorldCenter;
        var r = new Vector2(WorldRadius);
        min = c - r;
        max = c + r;
    }

    public override bool Contains(Vector2 point) => Vector2.DistanceSquared(point, WorldCenter) <= WorldRadius * WorldRadius;
}
