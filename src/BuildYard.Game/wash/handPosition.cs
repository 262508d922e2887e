/*
 * Puts two guide effects in the scene, one relative to a handle object and one on a tank object,
 * both looked up by name. Start tries at once; Step repeats the lookup every frame, so objects
 * that appear later still get their markers. Placement relies on a successful lookup just before
 * it.
 */
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// Places the guide markers once both named objects are active: the "hint" effect over the nozzle and the
/// "hand" pointing at the tank, both children of its own object so they go with it.
/// </summary>
[Spawns(HintTemplate, HandTemplate)]
public sealed class handPosition : Component
{
    public const string HintTemplate = "hint";
    public const string HandTemplate = "hand";

    /// <summary>
    /// Names the tank, where the hand goes; PartPosName names the handle, where the hint goes.
    /// </summary>
    public string handPosName = "";
    public string PartPosName = "";
    public SceneObject? handle;
    public SceneObject? tank;
    public float position;
    public float positionx;
    public bool chk;
    public bool chk2;

    protected override void Start()
    {
        if (LookUp()) PlaceMarkers();
    }

    protected override void Step()
    {
        // The lookup runs before the chk2 test, so handle and tank stay current even after
        // placement.
        if (!LookUp() || chk2) return;
        chk2 = true;
        PlaceMarkers();
    }

    bool LookUp()
    {
        handle = World.Find(PartPosName);
        tank = World.Find(handPosName);
        return handle is not null && tank is not null;
    }

    void PlaceMarkers()
    {
        if (Spawn(HintTemplate) is { } hint)
        {
            var t = hint.Transform;
            t.Position = handle!.Transform.Position;
            var p = t.Position;
            t.Position = new(p.X, p.Y + position, 0f);
            if (chk)
            {
                p = t.Position;
                // Adds position a second time: handle (1, 1), position 0.5 and positionx 2 give
                // (3, 2).
                t.Position = new(p.X + positionx, p.Y + position, 0f);
            }
            Play(hint);
        }
        if (Spawn(HandTemplate) is { } hand) hand.Transform.Position = tank!.Transform.Position;
    }

    static void Play(SceneObject effect)
    {
        effect.GetComponent<ParticleEffect>()?.Play();
        // Recurses so that particle effects nested at any depth start too.
        foreach (var child in effect.Children) Play(child);
    }

    SceneObject? Spawn(string template)
    {
        var marker = Effects.Spawn(World, template, Transform.Position, "Effect");
        marker?.SetParent(SceneObject);
        return marker;
    }
}
