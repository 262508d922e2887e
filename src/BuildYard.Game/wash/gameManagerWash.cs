using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Sequences;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Wash;

/// <summary>
/// The wash's controller: hands over from the sponge to the brush once every soap spot has become a bubble
/// patch, and when the water stream reports the last dirt spot gone, swaps in the clean vehicle two game
/// seconds later and asks for an interstitial.
/// </summary>
public sealed class gameManagerWash : Component
{
    /// <summary>Bubble patches at which the sponge leaves and the brush comes in; tested for equality.</summary>
    public const int SoapSpots = 39;
    static readonly WaitSeconds ClosingPause = Wait.Seconds(2f);

    public int BubblesCount;
    public SceneObject spunch = null!;
    public SceneObject brush = null!;
    public SceneObject waterPipe = null!;
    public SceneObject tractorAnimate = null!;
    public SceneObject tractorIdle = null!;
    public bool washDone;
    bool chk;

    static gameManagerWash? _instance => SceneSingleton.Get<gameManagerWash>();

    /// <summary>The published controller of the running world; one whose object has been destroyed counts as none.</summary>
    public static gameManagerWash? Instance => _instance;

    internal bool HandedOver => chk;

    protected override void SetUp() => World.Singletons.Claim(this, destroyAtOnce: false);

    protected override void OnDestroyed() => World.Singletons.Release(this);

    protected override void Start()
    {
        tractorAnimate.SetActive(false);
        waterPipe.SetActive(false);
    }

    protected override void Step()
    {
        if (BubblesCount == SoapSpots && !chk)
        {
            chk = true;
            spunch.SetActive(false);
            brush.GetComponent<AudioSource>()?.Play();
            AnimState.Set(brush, 1);
        }
        if (washDone)
        {
            washDone = false;
            StartSequence(wait());
        }
    }

    public IEnumerator wait()
    {
        yield return ClosingPause;
        tractorAnimate.SetActive(true);
        tractorIdle.SetActive(false);
        AdRequests.Of(World)?.ShowInterstitialAds();
    }
}
