using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Game.Wash;

/// <summary>
/// Tilts the fuel nozzle's picture (and the hose's end with it) about the nozzle's tip while it sits at the
/// fuel cap, so the nozzle stands up out of the cap instead of lying over the cab's window; it tilts back
/// once the nozzle leaves the cap. The tilt eases in over a few frames.
/// </summary>
public sealed class dockPose : Component
{
    const float Ease = 0.15f;

    public SceneObject look = null!;
    public SceneObject hoseEnd = null!;
    /// <summary>The object the nozzle docks at.</summary>
    public SceneObject target = null!;
    /// <summary>The tilt at the cap, in degrees (negative turns clockwise).</summary>
    public float dockedAngle = -45f;

    dragOnly? nozzle;
    Vector3 lookRest, hoseEndRest;
    float lookAngleRest;
    float angle;

    /// <summary>The tilt now, in degrees.</summary>
    public float Angle => angle;

    protected override void Start()
    {
        nozzle = GetComponent<dragOnly>();
        lookRest = look.Transform.LocalPosition;
        lookAngleRest = look.Transform.LocalAngle;
        hoseEndRest = hoseEnd.Transform.LocalPosition;
    }

    protected override void Step()
    {
        var docked = nozzle is { chk: true } && target.ActiveInHierarchy
            && Vector3.DistanceSquared(Transform.Position, target.Transform.Position) < 0.05f * 0.05f;
        var goal = docked ? dockedAngle : 0f;
        if (angle == goal) return;
        angle += (goal - angle) * Ease;
        if (MathF.Abs(goal - angle) < 0.1f) angle = goal;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        look.Transform.LocalPosition = Vector3.Transform(lookRest, turn);
        look.Transform.LocalAngle = lookAngleRest + angle;
        hoseEnd.Transform.LocalPosition = Vector3.Transform(hoseEndRest, turn);
    }
}
