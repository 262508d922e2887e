using BuildYard.Runtime;

namespace BuildYard.Game.Flow;

/// <summary>
/// Advances the progress when a level has been completed. Every frame it copies "level" and "single"
/// into two statics shared by all instances; <see cref="data"/> works from those copies, not the store.
/// </summary>
public sealed class increamentData : Component
{
    // One copy per thread: each world runs on its own thread, and the copies outlive scene changes.
    [ThreadStatic] public static int get;
    [ThreadStatic] public static int getSingle;

    protected override void Step()
    {
        get = World.Progress.GetInt(ProgressKeys.Level);
        getSingle = World.Progress.GetInt(ProgressKeys.Single);
    }

    /// <summary>
    /// The newest level done: unlock and choose the next one. An older level done: choose the one after
    /// it. Only the stored values are capped at 9; the statics keep the raw values until the next frame,
    /// so a second call advances again.
    /// </summary>
    public void data()
    {
        var store = World.Progress;
        if (getSingle == get)
        {
            get = getSingle + 1;
            store.SetInt(ProgressKeys.Level, get);
            getSingle++;
            store.SetInt(ProgressKeys.Single, getSingle);
        }
        if (getSingle < get)
        {
            store.SetInt(ProgressKeys.Levels, store.GetInt(ProgressKeys.Level));
            getSingle = store.GetInt(ProgressKeys.Single) + 1;
            store.SetInt(ProgressKeys.Single, getSingle);
        }
        if (get >= ProgressKeys.LastLevel) store.SetInt(ProgressKeys.Level, ProgressKeys.LastLevel);
        if (getSingle >= ProgressKeys.LastLevel) store.SetInt(ProgressKeys.Single, ProgressKeys.LastLevel);
        store.Save();
    }
}
