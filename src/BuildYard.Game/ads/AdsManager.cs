using BuildYard.Runtime;

namespace BuildYard.Game.Ads;

/// <summary>
/// The game's one door to advertising: a scene singleton that outlives scene changes. Callers go through
/// <see cref="instance"/> (<c>AdsManager.instance?.ShowInterstitialAds()</c>), so with no live ad manager
/// every call does nothing and the game plays on its own. The first instance is kept; later copies
/// destroy themselves at once.
/// </summary>
public class AdsManager : Component
{
    /// <summary>Progress key of the remove-ads switch: 1 switches the adverts off, anything else leaves them on.</summary>
    public const string RemoveAdsKey = "RemoveAds";

    /// <summary>The published ad manager of the running world; one whose object has been destroyed counts as none.</summary>
    public static AdsManager? instance => SceneSingleton.Get<AdsManager>();

    protected override void SetUp()
    {
        if (!World.Singletons.Claim(this, destroyAtOnce: true)) return;
        SceneObject.Root.KeepAcrossScenes = true;
    }

    protected override void OnDestroyed() => World.Singletons.Release(this);

    public virtual void ShowInterstitialAds() => World.Log.Info("AdsManager: interstitial requested");

    public virtual void ShowBannerAds() => World.Log.Info("AdsManager: banner requested");

    public virtual void ShowCP() => World.Log.Info("AdsManager: cross-promotion icon requested");

    public virtual void HideCP() => World.Log.Info("AdsManager: cross-promotion icon hidden");

    /// <summary>Switches the adverts off for this and every later run; nothing switches them back on.</summary>
    public void RemoveAds()
    {
        World.Progress.SetInt(RemoveAdsKey, 1);
        World.Progress.Save();
    }

    /// <summary>True exactly when the adverts are switched off; read afresh at every use.</summary>
    bool AdsEnabled() => World.Progress.GetInt(RemoveAdsKey) == 1;

    internal bool AdvertsSwitchedOff => AdsEnabled();
}
