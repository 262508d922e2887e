using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.AssemblyStage;

/// <summary>A target slot's sounds, played by marked frames of its placement animation.</summary>
public sealed class numbers : Component
{
    public AudioClip? clipGet;
    public AudioClip? clipBounce;
    AudioSource? ads;
    ImageWidget? img;

    protected override void Start()
    {
        ads = GetComponent<AudioSource>();
        img = GetComponent<ImageWidget>();
        if (img is not null) img.Material = null;
    }

    public void GetPartEffectSound() => ads?.Play(clipGet);

    public void bounceSoundEffect() => ads?.Play(clipBounce);
}
