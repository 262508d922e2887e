using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>Out of the row of level objects, shows the one of the chosen level: min("single", "level").</summary>
public sealed class levelsData : Component
{
    public SceneObject[] levelObj = [];
    /// <summary>True when the level shown was chosen by "level", false when by "single".</summary>
    [ThreadStatic] public static bool chk;

    /// <summary>The level object shown, once the start step has run.</summary>
    public SceneObject? Shown { get; private set; }
    public int ShownIndex { get; private set; } = -1;

    protected override void Start()
    {
        var level = World.Progress.GetInt(ProgressKeys.Level);
        var single = World.Progress.GetInt(ProgressKeys.Single);
        chk = single >= level;
        var k = chk ? level : single;
        if (levelObj.Length == 0) return;
        if (k < 0 || k >= levelObj.Length)
        {
            // A hand-edited or damaged progress file must not leave an empty game.
            var clamped = Math.Clamp(k, 0, levelObj.Length - 1);
            World.Log.Warning($"levelsData: stored level {k} is outside 0..{levelObj.Length - 1}; showing level {clamped}");
            k = clamped;
        }
        // Everything else goes first, so only the chosen level's components set up and start.
        for (var i = 0; i < levelObj.Length; i++)
            if (i != k) levelObj[i].SetActive(false);
        levelObj[k].SetActive(true);
        Shown = levelObj[k];
        ShownIndex = k;
    }
}
