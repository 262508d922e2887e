using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>
/// The scene-change mode a loader follows: 0 its own scene name, 1 a reload of its scene, 2 "home",
/// 3 "levels"; anything else loads nothing.
/// </summary>
public sealed class levelNumbers : Component
{
    public int num;
}
