using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// The pause menu and the sound switch. The stored "sound" (1 on, 2 off) sets the master volume and the
/// switch's picture every frame; nothing stored leaves both alone.
/// </summary>
public sealed class pausedMenu : Component
{
    public SceneObject? menu;
    public SceneObject? loading;
    bool chk;
    [Art] public string onSound = "";
    [Art] public string OffSound = "";
    public ImageWidget? SoundImage;

    /// <summary>The switch's own flag: true while a tap would switch the sound off.</summary>
    public bool SoundSwitchOn => chk;

    protected override void Start()
    {
        loading?.SetActive(false);
        menu?.SetActive(false);
        // From the stored choice, so the first tap always changes the sound.
        chk = World.Progress.GetInt(ProgressKeys.Sound) != ProgressKeys.SoundOff;
    }

    protected override void Step()
    {
        var sound = World.Progress.GetInt(ProgressKeys.Sound);
        if (sound == ProgressKeys.SoundOff)
        {
            World.Audio.MasterVolume = 0f;
            if (SoundImage is not null) SoundImage.Sprite = OffSound;
        }
        if (sound == ProgressKeys.SoundOn)
        {
            World.Audio.MasterVolume = 1f;
            if (SoundImage is not null) SoundImage.Sprite = onSound;
        }
    }

    public void ShowMenu()
    {
        menu!.SetActive(true);
        AdRequests.Of(World)?.ShowInterstitialAds();
    }

    public void HideMenu()
    {
        menu!.SetActive(false);
        World.Clock.TimeScale = 1f;
    }

    public void onOffSound()
    {
        World.Progress.SetInt(ProgressKeys.Sound, chk ? ProgressKeys.SoundOff : ProgressKeys.SoundOn);
        chk = !chk;
    }

    public void ShowLoading() => loading!.SetActive(true);
}
