using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// The main pipe and its meter: each pulse that arrives turns the needle clockwise to the next mark. Past
/// the fourth mark the hose glides to its place (8 % of the way per frame) and the old vehicle object is
/// exchanged for the new one.
/// </summary>
public sealed class mainPipe : Component
{
    const float HoseShare = 0.08f;
    const float DegreesToRadians = MathF.PI / 180f;

    StateMachine? anim;
    public SceneObject meter = null!;
    Transform trans = null!;
    public bool chk;
    public int turn;
    AudioSource? ads;
    public SceneObject? tractor;
    public SceneObject pipeHosePosition = null!;
    public SceneObject parentHose = null!;
    public SceneObject oldTractor = null!;
    public AudioClip? meterClip;
    public AudioClip? oilFlow;

    protected override void Start()
    {
        anim = GetComponent<StateMachine>();
        trans = meter.Transform;
        tractor?.SetActive(false);
        ads = GetComponent<AudioSource>();
    }

    public void idle()
    {
        chk = true;
        turn++;
        AnimState.Set(anim, 0);
        ads?.Play(meterClip);
    }

    public void playSound() => ads?.Play(oilFlow);

    protected override void Step()
    {
        if (chk && turn is >= 1 and <= 4)
        {
            var degrees = World.Clock.DeltaTime * 10f * (turn == 1 ? -3f : -3.5f);
            trans.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * DegreesToRadians);
        }

        // The mark of each step, read as the z part of the needle's rotation.
        var z = trans.Rotation.Z;
        switch (turn)
        {
            case 1 when z < 0.2f:
            case 2 when z < 0f:
            case 3 when z < -0.15f:
                chk = false;
                break;
            case 4 when z < -0.3f:
                var hose = parentHose.Transform;
                hose.Position += (pipeHosePosition.Transform.Position - hose.Position) * HoseShare;
                chk = false;
                oldTractor.SetActive(false);
                tractor?.SetActive(true);
                break;
        }
    }
}
