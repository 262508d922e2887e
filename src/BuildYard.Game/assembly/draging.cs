using BuildYard.Game;
using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.AssemblyStage;

/// <summary>
/// A loose part of the vehicle: picked up on press, carried under the finger, glided home when let go,
/// and placed the moment it touches its own slot, held or not.
/// </summary>
[Spawns("particle")]
public sealed class draging : Component
{
    // The press and the drag read the finger at different points; the part jumps a little once the drag begins.
    static readonly Vector2 PressGrab = new(20f, -140f);
    static readonly Vector2 DragGrab = new(0f, -130f);

    public Vector3 offset;
    float speed;
    public bool chk;
    public SceneObject? setPoint;
    public SceneObject[] setAllPoints = [];
    public SceneObject[] Otherparent = [];
    public int Partnumber;
    Transform rt = null!;
    ImageWidget? image;
    StateMachine? anim;
    Vector3 rtLocalScale;
    public AudioClip? grab;
    public AudioClip? returnSound;
    public int index;
    Vector3 pos;
    public bool customizeSize;
    public SceneObject? hand;

    // The slot's name, built once for the number it was built for: contacts compare it without allocating.
    string slotName = "";
    int slotNameFor = -1;

    protected override void Start()
    {
        setPoint = World.Find(SlotName);
        pos = Transform.Position;
        rt = Transform;
        rtLocalScale = rt.LocalScale;
        hand = World.Find("hand");
        image = GetComponent<ImageWidget>();
        chk = false;
        anim = setPoint?.GetComponent<StateMachine>();
        if (anim is not null) anim.Enabled = false;
        speed = 0.2f;
        index = Array.IndexOf(Otherparent, SceneObject);
    }

    protected override void Step()
    {
        if (chk) return;
        rt.Position += (pos - rt.Position) * Math.Clamp(speed, 0f, 1f);
    }

    protected override void OnPress(PointerEvent pointer)
    {
        chk = true;
        offset = rt.Position - World.Camera.ScreenToWorld(pointer.ScreenPosition + PressGrab);
        GetComponent<AudioSource>()?.Play(grab);

        // While a part is held, only its own slot can take it.
        for (var i = 0; i < Otherparent.Length; i++) SwitchCollider(setAllPoints[i], false);
        if (index >= 0 && index < setAllPoints.Length) SwitchCollider(setAllPoints[index], true);

        rt.LocalScale = customizeSize ? new Vector3(2f) : Vector3.One;
        image?.SetNativeSize();
    }

    protected override void OnDrag(PointerEvent pointer) =>
        rt.Position = World.Camera.ScreenToWorld(pointer.ScreenPosition + DragGrab) + offset;

    protected override void OnRelease(PointerEvent pointer)
    {
        chk = false;
        rt.LocalScale = rtLocalScale;
        GetComponent<AudioSource>()?.Play(returnSound);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.Name != SlotName) return;
        chk = true;
        rt.Position = other.SceneObject.Transform.Position;
        var slotImage = setPoint?.GetComponent<ImageWidget>();
        if (slotImage is not null) slotImage.Color = Color4.FromBytes(255, 255, 255, 255);
        if (anim is not null) anim.Enabled = true;
        if (slotImage is not null) slotImage.Material = null;
        if (setPoint is not null) Effects.Play(World, "particle", setPoint.Transform.Position);
        SceneObject.SetActive(false);
        if (World.Singletons.Get<gameManager>() is { } manager) manager.fin++;
        hand?.SetActive(false);
    }

    // A leaving collider clears the hold: a held part then trails behind the finger (intended).
    protected override void OnTriggerExit(Collider2D other) => chk = false;

    string SlotName
    {
        get
        {
            if (slotNameFor != Partnumber)
            {
                slotName = "imgDrag" + Partnumber;
                slotNameFor = Partnumber;
            }
            return slotName;
        }
    }

    static void SwitchCollider(SceneObject slot, bool on)
    {
        if (slot.GetComponent<Collider2D>() is { } collider) collider.Enabled = on;
    }
}
