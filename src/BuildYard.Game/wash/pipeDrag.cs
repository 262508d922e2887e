using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Input;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// The hose handle: held, it runs the water and follows the finger; let go, the water stops. Once the
/// stream has washed every spot off it ignores the finger and glides back to its rest place.
/// </summary>
public sealed class pipeDrag : Component
{
    const float ReturnShare = 0.03f;

    // Nothing sets it: the handle sits right under the finger.
    readonly Vector3 offset = Vector3.Zero;
    public SceneObject pipeHosePosition = null!;
    public waterPipe pipeHoseScript = null!;
    public SceneObject water = null!;
    public bool chkActive;
    public ParticleEffect[] particles = [];
    public AudioSource? ads;

    static pipeDrag? _instance => SceneSingleton.Get<pipeDrag>();

    /// <summary>The published hose handle of the running world.</summary>
    public static pipeDrag? Instance => _instance;

    protected override void SetUp() => World.Singletons.Claim(this, destroyAtOnce: false);

    protected override void OnDestroyed() => World.Singletons.Release(this);

    protected override void Start()
    {
        StopWaterEffects();
        water.SetActive(false);
    }

    bool Finished => pipeHoseScript.dirtCount == waterPipe.DirtSpots;

    protected override void OnPress(PointerEvent pointer)
    {
        if (Finished) return;
        chkActive = true;
        water.SetActive(true);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
        ads = water.GetComponent<AudioSource>();
        ads?.Play();
    }

    protected override void OnDrag(PointerEvent pointer)
    {
        if (Finished) return;
        var p = World.Camera.ScreenToWorld(pointer.ScreenPosition) + offset;
        Transform.Position = new Vector3(p.X, p.Y, 0f);
    }

    protected override void OnRelease(PointerEvent pointer)
    {
        StopWaterEffects();
        chkActive = false;
        water.SetActive(false);
        ads = water.GetComponent<AudioSource>();
        ads?.Stop();
    }

    protected override void Step()
    {
        if (pipeHoseScript.dirtCount > waterPipe.DirtSpots - 1)
            Transform.Position = Vector3.Lerp(Transform.Position, pipeHosePosition.Transform.Position, ReturnShare);
    }

    internal void PlayWaterEffects()
    {
        particles[0].Play();
        particles[1].Play();
    }

    internal void StopWaterEffects()
    {
        particles[0].Stop();
        particles[1].Stop();
    }
}
