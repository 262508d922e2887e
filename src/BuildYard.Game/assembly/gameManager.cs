using BuildYard.Game;
using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Game.AssemblyStage;

/// <summary>
/// Runs one assembly stage: numbers the parts and names their slots and markers at set-up, counts the
/// placements, and once the target is met plays the finish burst, shows the finished vehicle two game
/// seconds later in place of the assembly and asks for an interstitial.
/// </summary>
[Spawns("truckParticle")]
public sealed class gameManager : Component
{
    static readonly WaitSeconds FinishPause = Wait.Seconds(2f);

    public SceneObject[] panels = [];
    public SceneObject[] images = [];
    public numbers[] dragparts = [];
    public draging[] parts = [];
    int numbers;
    public int fin;
    public int finLimit;
    public SceneObject truck = null!;
    public SceneObject partsContainer = null!;
    public SceneObject partPos = null!;
    bool chk;

    /// <summary>The published controller of the running world; one whose object has been destroyed counts as none.</summary>
    public static gameManager? Instance => SceneSingleton.Get<gameManager>();

    protected override void SetUp()
    {
        World.Singletons.Claim(this, destroyAtOnce: false);

        // Parts find their slots, and the hand its path, only through these names.
        for (var i = 0; i < dragparts.Length; i++)
        {
            numbers++;
            panels[i].Name = "img" + numbers;
            images[i].Name = "imgDrag" + numbers;
            parts[i].Partnumber = numbers;
        }
    }

    protected override void Start() => truck.SetActive(false);

    protected override void Step()
    {
        // Equality, not at-least: placements arrive one per frame, so fin meets finLimit exactly.
        if (fin == finLimit && !chk)
        {
            chk = true;
            StartSequence(wait());
        }
    }

    protected override void OnDestroyed() => World.Singletons.Release(this);

    IEnumerator wait()
    {
        Effects.Play(World, "truckParticle", partPos.Transform.Position);
        yield return FinishPause;
        truck.SetActive(true);
        partsContainer.SetActive(false);
        AdRequests.Of(World)?.ShowInterstitialAds();
    }
}
