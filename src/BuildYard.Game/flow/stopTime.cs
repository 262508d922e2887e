using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>Freezes game time: game-second waits, clips and contacts stand still; frames and input go on.</summary>
public sealed class stopTime : Component
{
    public void stop() => World.Clock.TimeScale = 0f;
}
