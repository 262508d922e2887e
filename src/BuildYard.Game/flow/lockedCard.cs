using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// The sound and feel of a level card's tap: an unlocked card clicks, a locked one gives a small shake
/// (<see cref="shaken"/>, the card with its padlock, swings from side to side like a head saying no) and a soft "locked" sound, so a tap
/// never goes unanswered. The card's <see cref="picture"/> (the level's vehicle, drawn over the card) shows only
/// while the level is unlocked, like the card itself.
/// </summary>
public sealed class lockedCard : Component
{
    const float ShakeSeconds = 0.4f, ShakePixels = 14f, ShakeSwingsPerSecond = 7f;

    public SceneObject shaken = null!;
    public AudioClip? lockedSound;
    public SceneObject? picture;
    levelLoad card = null!;
    AudioSource? ads;
    AudioClip? click;
    float shakeLeft;
    System.Numerics.Vector3 rest;

    /// <summary>Whether the card is shaking now.</summary>
    public bool Shaking => shakeLeft > 0f;

    protected override void Start()
    {
        card = GetComponent<levelLoad>()!;
        ads = GetComponent<AudioSource>();
        click = ads?.Clip;
        rest = shaken.Transform.LocalPosition;
        picture?.SetActive(card.IsUnlocked);
    }

    public void tap()
    {
        if (card.IsUnlocked)
        {
            ads?.Play(click);
            return;
        }
        ads?.Play(lockedSound);
        shakeLeft = ShakeSeconds;
    }

    protected override void Step()
    {
        if (picture is not null && picture.ActiveSelf != card.IsUnlocked) picture.SetActive(card.IsUnlocked);
        if (shakeLeft <= 0f) return;
        // Menus shake on real time, so a paused game's level select still answers.
        shakeLeft = MathF.Max(0f, shakeLeft - World.Clock.UnscaledDeltaTime);
        var t = ShakeSeconds - shakeLeft;
        var swing = ShakePixels * (shakeLeft / ShakeSeconds) * MathF.Sin(t * ShakeSwingsPerSecond * 2f * MathF.PI);
        shaken.Transform.LocalPosition = rest + new System.Numerics.Vector3(swing, 0f, 0f);
    }
}
