using BuildYard.Runtime;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// A dirt spot on the vehicle: fades while running water covers it and the hose handle is held, and once
/// clear it counts itself as washed off with the stream and goes.
/// </summary>
public sealed class dirt : Component
{
    /// <summary>Alpha lost per second under running water (40 × 0.7).</summary>
    const float FadePerSecond = 40f * 0.7f;

    public Color4 c;
    public SpriteView sr = null!;
    public bool chk;
    public pipeDrag Hose = null!;
    public waterPipe pipe = null!;

    Collider2D? own;
    Collider2D? water;

    protected override void Start()
    {
        sr = GetComponent<SpriteView>()!;
        c = sr.Color;
        own = GetComponent<Collider2D>();
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.Tag != "water") return;
        chk = true;
        water = other;
    }

    protected override void OnTriggerExit(Collider2D other) => chk = false;

    protected override void Step()
    {
        // Water that was switched off (the handle let go) leaves without a leave event: it counts as gone.
        if (chk && water is not null && own is not null && !World.Physics.AreTouching(own, water)) chk = false;
        if (!Hose.chkActive || !chk) return;

        var alpha = c.A + World.Clock.DeltaTime * -FadePerSecond;
        if (alpha <= 0) alpha = 0;
        c = c with { A = alpha };
        sr.Color = new Color4(c.R, c.G, c.B, alpha);
        if (alpha == 0)
        {
            chk = false;
            pipe.dirtCount++;
            World.Destroy(SceneObject);
        }
    }
}
