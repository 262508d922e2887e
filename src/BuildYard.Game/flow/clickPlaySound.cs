using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>Plays its object's sound when a control or an animation event asks.</summary>
public sealed class clickPlaySound : Component
{
    AudioSource? ads;

    protected override void Start() => ads = GetComponent<AudioSource>();

    public void play() => (ads ??= GetComponent<AudioSource>())?.Play();
}
