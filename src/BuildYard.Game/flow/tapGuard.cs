using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>
/// Keeps a panel that has just opened from taking the taps of a child who is still tapping at what came
/// before: for its first <see cref="seconds"/> an invisible cover (<see cref="blocker"/>, a press target
/// above the panel's controls) takes every press; then it goes away.
/// </summary>
public sealed class tapGuard : Component
{
    public SceneObject blocker = null!;
    public float seconds = 0.8f;
    float left;

    /// <summary>Whether the panel still ignores taps.</summary>
    public bool Guarding => left > 0f;

    protected override void Start()
    {
        left = seconds;
        blocker.SetActive(true);
    }

    protected override void Step()
    {
        if (left <= 0f) return;
        // Real time: the guard ends on time even while game time stands still.
        left -= World.Clock.UnscaledDeltaTime;
        if (left <= 0f) blocker.SetActive(false);
    }
}
