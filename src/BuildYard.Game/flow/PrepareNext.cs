using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>
/// Gets the scene this one most likely leads to ready while this one is on screen, so the switch after a
/// tap waits for little more than its build. With <see cref="levelRoot"/> set, also the art of the level
/// that scene will show: at first the next one to play (the highest unlocked), then whichever card the
/// child taps, chosen the way the game scene chooses it (min of "single" and "level"). The first ask waits
/// until this scene's first frames are out (<see cref="Delay"/>), so the workers do not compete with them.
/// </summary>
public sealed class PrepareNext : Component
{
    public string scene = "";
    /// <summary>The level roots' name before their number ("level" for level0..level9), or empty for none.</summary>
    public string levelRoot = "";

    /// <summary>Seconds of play before the first ask: the start of the game draws its first frames meanwhile.</summary>
    public const double Delay = 0.25;
    // The level whose art was asked for last, the stored choice last seen, and the root names made once
    // (a step allocates nothing).
    int asked = -1;
    int lastSingle;
    string[] roots = [];
    double startedAt;

    protected override void Start()
    {
        if (levelRoot.Length > 0)
        {
            roots = new string[ProgressKeys.LastLevel + 1];
            for (var i = 0; i < roots.Length; i++) roots[i] = levelRoot + i;
        }
        lastSingle = World.Progress.GetInt(ProgressKeys.Single);
        startedAt = World.Clock.UnscaledTime;
    }

    protected override void Step()
    {
        // A load on its way already (a quick tap) prepares for itself.
        if (World.Scenes.InFlight > 0) return;
        if (asked < 0)
        {
            if (World.Clock.UnscaledTime - startedAt < Delay) return;
            Ask(World.Progress.GetInt(ProgressKeys.Level));
        }
        // Only once a card was tapped (the stored choice moved): until then the next level is the likely one.
        var single = World.Progress.GetInt(ProgressKeys.Single);
        if (roots.Length == 0 || single == lastSingle) return;
        lastSingle = single;
        var chosen = Math.Min(single, World.Progress.GetInt(ProgressKeys.Level));
        // The child chose it and its load follows at once: on every core.
        if (Math.Clamp(chosen, 0, ProgressKeys.LastLevel) != asked) Ask(chosen, wanted: true);
    }

    void Ask(int level, bool wanted = false)
    {
        asked = Math.Clamp(level, 0, ProgressKeys.LastLevel);
        World.Scenes.PrepareAhead(scene, roots.Length == 0 ? null : roots[asked], wanted);
    }
}
