using System.Numerics;
using BuildYard.Game.Ads;
using BuildYard.Game.AssemblyStage;
using BuildYard.Runtime;
using BuildYard.Runtime.Animation;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Physics;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests;

/// <summary>How to build the small assembly stage.</summary>
sealed record StageOptions
{
    public int Parts { get; init; } = 3;
    /// <summary>1-based numbers of the parts shown at scale 2 while held.</summary>
    public int[] CustomizeSize { get; init; } = [];
    public float PartStartScale { get; init; } = 0.8f;
    /// <summary>Part colliders as triggers too, so parts make contact with each other (the trailing case).</summary>
    public bool PartsAreTriggers { get; init; }
    /// <summary>Height of the slot row; the parts stand in a row at y = -3.</summary>
    public float SlotRowY { get; init; } = 2f;
    /// <summary>1-based number of a slot built without a collider (a slot no part can reach), or 0.</summary>
    public int SlotWithoutCollider { get; init; }
    public bool WithAdsManager { get; init; }
    /// <summary>A clip on every slot's state machine whose events play the slot sounds.</summary>
    public bool SlotSoundClip { get; init; }
    /// <summary>Effect templates that fail when instantiated (unreadable content).</summary>
    public bool BrokenEffects { get; init; }
}

/// <summary>
/// A level object "level0" holding an assembly stage: N parts in a row at the bottom left, their N slots
/// in a row to the right, a marker at each part's home, the guiding hand, the controller, the finished
/// vehicle and the finish point. Parts and markers stand at depth 0.5, slots at depth 0.
/// </summary>
sealed class AssemblyFixture : IDisposable
{
    public const float PartDepth = 0.5f;
    public static readonly Vector2 NativeSize = new(120, 80);

    public readonly HeadlessHost Host;
    public readonly SilentAudioPlayer Audio = new(recordPlays: true);
    public readonly List<SceneObject> Effects = new();
    public draging[] Parts = [];
    public SceneObject[] Slots = [];
    public SceneObject[] Markers = [];
    public SceneObject Level = null!, Container = null!, Truck = null!, PartPos = null!, Hand = null!;
    public gameManager Controller = null!;
    public RecordingAdsManager? Ads;

    public AssemblyFixture(StageOptions? options = null, string? dataFolder = null)
    {
        var o = options ?? new StageOptions();
        var templates = new CodeScenes()
            .Template("particle", w => o.BrokenEffects ? throw new InvalidDataException("particle.yaml:3: broken") : Effect(w, "particle"))
            .Template("truckParticle", w => o.BrokenEffects ? throw new InvalidDataException("truckParticle.yaml:3: broken") : Effect(w, "truckParticle"));
        Host = new HeadlessHost(templates: templates, dataFolder: dataFolder, audio: Audio);
        Host.Build(w => Build(w, o));
    }

    public World World => Host.World;

    public IEnumerable<SceneObject> EffectsNamed(string name) => Effects.Where(e => e.Name == name);

    public SceneObject Part(int number) => Parts[number - 1].SceneObject;
    public SceneObject Slot(int number) => Slots[number - 1];
    public Vector3 Home(int number) => new(-6 + 2 * (number - 1), -3, PartDepth);

    /// <summary>Picks a part up and carries it onto its slot, pointer still down; true if it snapped.</summary>
    public bool Carry(int number)
    {
        Host.PressOn(Part(number));
        // The drag holds the part 20 px left of and 10 px above where the press would put it.
        Host.DragTo(Host.ScreenOf(Slot(number)) + new Vector2(20, -10), steps: 10);
        Host.Step();
        return !Part(number).ActiveSelf;
    }

    /// <summary>Carries a part onto its slot and lets go.</summary>
    public void Place(int number)
    {
        Assert.True(Carry(number), $"part {number} did not snap");
        Host.Release();
    }

    SceneObject Effect(World w, string name)
    {
        var root = w.CreateObject(name);
        Effects.Add(root);
        return root;
    }

    void Build(World w, StageOptions o)
    {
        var n = o.Parts;
        Level = w.CreateObject("level0");
        Container = w.CreateObject("parts", Level);
        Truck = w.CreateObject("truck", Level);
        PartPos = w.CreateObject("partPos", Level);
        PartPos.Transform.Position = new Vector3(4, 0, 0);

        Parts = new draging[n];
        Slots = new SceneObject[n];
        Markers = new SceneObject[n];
        var slotParts = new numbers[n];
        for (var i = 0; i < n; i++)
        {
            var part = w.CreateObject($"part{i + 1}", Container);
            part.Transform.Position = Home(i + 1);
            part.Transform.LocalScale = new Vector3(o.PartStartScale);
            part.AddComponent<ImageWidget>().NativeSize = NativeSize;
            part.AddComponent<AudioSource>();
            var box = part.AddComponent<BoxCollider2D>();
            box.Size = Vector2.One / o.PartStartScale;
            box.IsTrigger = o.PartsAreTriggers;
            box.Layer = 1;
            box.ContactMask = o.PartsAreTriggers ? 0b110 : 0b100;
            Parts[i] = part.AddComponent<draging>();
            Parts[i].grab = new AudioClip("grab", 0.1f);
            Parts[i].returnSound = new AudioClip("return", 0.1f);
            Parts[i].customizeSize = o.CustomizeSize.Contains(i + 1);

            var slot = w.CreateObject($"slot{i + 1}", Container);
            slot.Transform.Position = new Vector3(2 + 2 * i, o.SlotRowY, 0);
            var image = slot.AddComponent<ImageWidget>();
            image.Color = new Color4(0.17f, 0.17f, 0.23f, 0.6f);
            image.Material = Materials.Silhouette;
            var machine = slot.AddComponent<StateMachine>();
            if (o.SlotSoundClip)
                machine.States[0] = new AnimationClip("placed", 0.5f, false, [],
                    [new AnimationEvent(0.05f, nameof(numbers.GetPartEffectSound)), new AnimationEvent(0.2f, nameof(numbers.bounceSoundEffect))]);
            if (o.SlotWithoutCollider != i + 1)
            {
                var trigger = slot.AddComponent<BoxCollider2D>();
                trigger.Layer = 2;
                trigger.ContactMask = 0b10;
                trigger.ReceivesPresses = false;
            }
            slot.AddComponent<AudioSource>();
            slotParts[i] = slot.AddComponent<numbers>();
            slotParts[i].clipGet = new AudioClip("get", 0.1f);
            slotParts[i].clipBounce = new AudioClip("bounce", 0.1f);
            Slots[i] = slot;

            Markers[i] = w.CreateObject($"marker{i + 1}", Container);
            Markers[i].Transform.Position = Home(i + 1);
        }
        foreach (var part in Parts)
        {
            part.setAllPoints = Slots;
            part.Otherparent = Parts.Select(p => p.SceneObject).ToArray();
        }

        Hand = w.CreateObject("hand", Container);
        Hand.AddComponent<handAnimate>();

        Controller = w.CreateObject("manager", Level).AddComponent<gameManager>();
        Controller.panels = Markers;
        Controller.images = Slots;
        Controller.dragparts = slotParts;
        Controller.parts = Parts;
        Controller.finLimit = n;
        Controller.truck = Truck;
        Controller.partsContainer = Container;
        Controller.partPos = PartPos;

        if (o.WithAdsManager) Ads = w.CreateObject("ads").AddComponent<RecordingAdsManager>();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>An ad manager that notes each interstitial request and what the assembly looked like then.</summary>
sealed class RecordingAdsManager : AdsManager
{
    public readonly List<string> Calls = new();
    public Func<string>? Snapshot;

    public override void ShowInterstitialAds() => Calls.Add("interstitial" + (Snapshot is null ? "" : ":" + Snapshot()));
}
