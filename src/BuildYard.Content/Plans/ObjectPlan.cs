using System.Numerics;

namespace BuildYard.Content.Plans;

/// <summary>One object of a plan: where it sits in the tree, its transform and its components.</summary>
sealed class ObjectPlan
{
    public required string Name { get; init; }
    /// <summary>Slash path from the root ("level0/parts/body").</summary>
    public required string Path { get; init; }
    /// <summary>Plan index of the parent, or -1 for a root.</summary>
    public required int Parent { get; init; }
    public required string File { get; init; }
    public required int Line { get; init; }
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    public bool Keep { get; set; }
    /// <summary>A hidden root whose objects below are built only when it is first shown.</summary>
    public bool Planned { get; set; }
    public Vector3 Position { get; set; }
    public float Angle { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public Vector2 Size { get; set; }
    public ComponentPlan[] Components { get; set; } = [];
}
