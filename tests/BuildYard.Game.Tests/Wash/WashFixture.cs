/*
 * Builds the washing scene that the wash tests run on, in a headless host with a recording audio
 * player. The constructor registers the patch and sparkle templates, lets Build create and wire
 * the objects, and then runs one frame so that tests meet a started scene. Which objects can touch
 * is settled by the layers and masks given to Box, while tags tell the scripts what they have met.
 * Tests then move things directly with Put or through the pointer with Spray, and step the host to
 * let physics notice. The static Box helper also serves the fuel pump tests.
 */
using System.Numerics;
using BuildYard.Game.Wash;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Wash;

/// <summary>
/// A small wash: the controller, a sponge at the left, the brush in its holder, the hose (handle and water),
/// soap spots in a row at y = 2 and dirt spots in a row at y = -2, each 2 units apart from x = 0, the
/// bubble container and effect, the instruction, sparkle places and the idle and clean vehicles.
/// Spots are on layer 10, tools on 11 and the water on 12.
/// </summary>
sealed class WashFixture : IDisposable
{
    public readonly HeadlessHost Host;
    /// <summary>
    /// Keeps the names of the clips played, in order, so a test can compare the list and catch a
    /// sound that plays twice.
    /// </summary>
    public readonly SilentAudioPlayer Audio = new(recordPlays: true);
    public readonly List<SceneObject> Sparkles = new();
    public gameManagerWash Controller = null!;
    public dragingspunch Sponge = null!, Brush = null!;
    public pipeDrag Handle = null!;
    public waterPipe Stream = null!;
    public SceneObject BrushRig = null!, Hose = null!, Water = null!, Foam = null!, Instruction = null!, Idle = null!, Clean = null!, Bubbles = null!, BrushRest = null!;
    public ParticleEffect BubbleEffect = null!;
    public ParticleEffect[] WaterEffects = [];
    public List<SceneObject> SoapSpots = new();
    public List<dirt> DirtSpots = new();
    public RecordingAdsManager? Ads;

    public WashFixture(int soapSpots = 2, int dirtSpots = 2, bool withAds = false)
    {
        var templates = new CodeScenes()
            .Template(soap.PatchTemplate, w =>
            {
                var patch = w.CreateObject("patch");
                patch.Tag = "bubbles";
                // The binary mask is bit 11, the tools' layer. Patches therefore name the sponge
                // and the brush as contacts, but not the water on layer 12.
                Box(patch, 0.5f, 10, 0b1000_0000_0000);
                patch.AddComponent<AudioSource>().Clip = new AudioClip("bubblePop", 0.1f);
                return patch;
            })
            .Template(waterPipe.SparkleTemplate, w =>
            {
                var sparkle = w.CreateObject("sparkle");
                // Records the sparkles as they are made, which lets the finish test count them and
                // compare their order with the places.
                Sparkles.Add(sparkle);
                return sparkle;
            });
        Host = new HeadlessHost(templates: templates, audio: Audio);
        Host.Build(w => Build(w, soapSpots, dirtSpots, withAds));
        Host.Step();
    }

    public World World => Host.World;

    /// <summary>
    /// Takes the layer as an index but the mask as a set of bits: layer 11 is matched by 1 &lt;&lt;
    /// 11. The box is square, and it ignores presses unless asked otherwise.
    /// </summary>
    public static BoxCollider2D Box(SceneObject o, float size, int layer, int mask, bool presses = false)
    {
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(size);
        box.Layer = layer;
        box.ContactMask = mask;
        box.ReceivesPresses = presses;
        return box;
    }

    const int Tools = 1 << 11, Spots = 1 << 10, WaterLayer = 1 << 12;

    /// <summary>
    /// Runs before the first frame, so references assigned after AddComponent are in place by the
    /// time the scripts are stepped.
    /// </summary>
    void Build(World w, int soapCount, int dirtCount, bool withAds)
    {
        var wash = w.CreateObject("wash");
        Controller = wash.AddComponent<gameManagerWash>();
        Bubbles = w.CreateObject("bubbleContainer", wash);
        Instruction = w.CreateObject("instruction", wash);
        Idle = w.CreateObject("idle", wash);
        Clean = w.CreateObject("clean", wash);

        var sponge = w.CreateObject("sponge", wash);
        sponge.Tag = "spunch";
        sponge.Transform.Position = new Vector3(-6, 0, 0);
        Box(sponge, 1f, 11, Spots, presses: true);
        Sponge = sponge.AddComponent<dragingspunch>();
        var effect = w.CreateObject("bubbleParticle", sponge);
        BubbleEffect = effect.AddComponent<ParticleEffect>();
        // Looping without removal keeps the effect alive until a script stops it, so IsPlaying
        // reflects the script's decision and not a clip running out.
        BubbleEffect.Loop = true;
        BubbleEffect.DestroyWhenDone = false;

        BrushRest = w.CreateObject("brushRest", wash);
        BrushRest.Transform.Position = new Vector3(-8, 0, 0);
        BrushRig = w.CreateObject("brushRig", wash);
        BrushRig.Transform.Position = new Vector3(-6, 3, 0);
        BrushRig.AddComponent<AudioSource>().Clip = new AudioClip("scrub", 1f);
        BrushRig.AddComponent<StateMachine>();
        var brush = w.CreateObject("brush", BrushRig);
        Box(brush, 1f, 11, Spots, presses: true);
        Brush = brush.AddComponent<dragingspunch>();
        // Sponge and brush share one component; this flag selects the brush's behaviour. The brush
        // also needs a place to glide to, the rig that carries its sound and state machine, and
        // the hose to bring out afterwards.
        Brush.brush = true;
        Brush.pos = BrushRest;
        Brush.brushContainer = BrushRig;

        Hose = w.CreateObject("hose", wash);
        var handle = w.CreateObject("handle", Hose);
        handle.Transform.Position = new Vector3(-6, -4, 0);
        // Layer 20 with an empty mask keeps the handle out of the washing contacts; it is there to
        // be pressed and dragged.
        Box(handle, 1f, 20, 0, presses: true);
        Handle = handle.AddComponent<pipeDrag>();
        Water = w.CreateObject("water", handle);
        Water.Tag = "water";
        Water.Transform.LocalPosition = new Vector3(2, 0, 0);
        Box(Water, 1f, 12, Spots);
        Water.AddComponent<AudioSource>().Clip = new AudioClip("water", 1f);
        Stream = Water.AddComponent<waterPipe>();
        Foam = w.CreateObject("foam", Water);
        WaterEffects = [w.CreateObject("spray", Water).AddComponent<ParticleEffect>(), w.CreateObject("mist", Water).AddComponent<ParticleEffect>()];
        foreach (var fx in WaterEffects) { fx.Loop = true; fx.DestroyWhenDone = false; }
        // The rest hangs under the hose and not under the handle, so it stays put while the handle
        // is dragged. It starts at the handle's own position.
        Handle.pipeHosePosition = w.CreateObject("handleRest", Hose);
        Handle.pipeHosePosition.Transform.Position = handle.Transform.Position;
        Handle.pipeHoseScript = Stream;
        Handle.water = Water;
        Handle.particles = WaterEffects;
        Stream.foam = Foam;
        Brush.waterPipe = Hose;

        for (var i = 0; i < soapCount; i++)
        {
            // Spots are 0.6 wide and 2 apart, which leaves a gap of 1.4. A tool of size 1 placed
            // on one spot cannot reach its neighbour.
            var spot = w.CreateObject($"soap{i + 1}", wash);
            spot.Transform.Position = new Vector3(2 * i, 2, 0);
            Box(spot, 0.6f, 10, Tools);
            spot.AddComponent<soap>();
            SoapSpots.Add(spot);
        }
        var places = new List<SceneObject>();
        for (var i = 0; i < dirtCount; i++)
        {
            var spot = w.CreateObject($"dirt{i + 1}", wash);
            spot.Tag = "dirt";
            spot.Transform.Position = new Vector3(2 * i, -2, 0);
            // Alpha starts at 1, so the fade tests can work out the remaining alpha from a known
            // full value.
            spot.AddComponent<SpriteView>().Color = new Color4(0.5f, 0.3f, 0.2f, 1f);
            Box(spot, 0.6f, 10, Tools | WaterLayer);
            var d = spot.AddComponent<dirt>();
            d.Hose = Handle;
            d.pipe = Stream;
            DirtSpots.Add(d);
            // One sparkle place per dirt spot, at the same position; with no dirt spots the array
            // is empty and the finish has nowhere to sparkle.
            var place = w.CreateObject($"place{i + 1}", wash);
            place.Transform.Position = spot.Transform.Position;
            places.Add(place);
        }
        Stream.sparklesPostion = places.ToArray();

        Controller.spunch = sponge;
        Controller.brush = BrushRig;
        Controller.waterPipe = Hose;
        Controller.tractorAnimate = Clean;
        Controller.tractorIdle = Idle;
        // Ads stays null unless asked for, which lets the finish be tested with and without a
        // manager in the world.
        if (withAds) Ads = w.CreateObject("ads").AddComponent<RecordingAdsManager>();
    }

    /// <summary>Moves an object (a tool, the stream) to a world point, without the pointer.</summary>
    public void Put(SceneObject o, float x, float y) => o.Transform.Position = new Vector3(x, y, 0);

    /// <summary>
    /// Presses the hose handle and aims the water at a world point (the water sits 2 units right of the
    /// handle); the contact is found in the next frame's physics step.
    /// </summary>
    public void Spray(float x, float y)
    {
        // The press is left held on return, since spots fade only while the handle is held; a test
        // that wants the water off must call Release.
        Host.PressOn(Handle.SceneObject);
        Host.DragTo(World.Camera.WorldToScreen(new Vector3(x - 2, y, 0)), steps: 1);
    }

    public void Dispose() => Host.Dispose();
}
