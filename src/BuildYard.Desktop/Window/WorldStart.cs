using BuildYard.Desktop.Audio;
using BuildYard.Desktop.Hosting;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Window;

/// <summary>
/// The start's world, made on a worker while the window opens: the sound device, the quit panel and the
/// world with the start scene loaded, so after the window is open only the art goes up and the first
/// frame is drawn. None of it needs the window (the headless runs build the same world).
/// </summary>
public sealed class WorldStart(IAudioPlayer audio, QuitPanel quitDialog, World world, bool sceneLoaded) : IDisposable
{
    public IAudioPlayer Audio { get; } = audio;
    public QuitPanel QuitDialog { get; } = quitDialog;
    public World World { get; } = world;
    /// <summary>False when the start scene could not be loaded (the reason, naming file and line, is logged).</summary>
    public bool SceneLoaded { get; } = sceneLoaded;
    /// <summary>Set by the window that runs it (and then disposes what it took).</summary>
    public bool TakenOver { get; set; }

    /// <param name="scenePreparing">The start scene's files and art being got ready; its problems are reported by the load.</param>
    public static WorldStart Make(GameStartup startup, string scene, Task scenePreparing)
    {
        var audio = RaylibAudioPlayer.OpenOrSilent(startup.Library.Sounds, startup.Log, startup.Settings.Audio);
        // Before the start scene's music begins, so its first note is at the chosen level.
        ApplyLevels(audio, startup.Choices.Current);
        var choices = startup.Choices;
        var quitDialog = new QuitPanel(startup.Settings, startup.Log) { Live = () => choices.Current };
        var world = startup.CreateWorld(audio, quitDialog);
        quitDialog.Attach(world);
        try { scenePreparing.Wait(); }
        catch (AggregateException) { }
        return new WorldStart(audio, quitDialog, world, startup.LoadScene(world, scene));
    }

    /// <summary>The grown-up's two sound levels, where the player has them.</summary>
    public static void ApplyLevels(IAudioPlayer audio, GameSettings choices)
    {
        if (audio is not ISoundLevels levels) return;
        levels.MusicLevel = Math.Clamp(choices.MusicVolume, 0, 100) / 100f;
        levels.EffectsLevel = Math.Clamp(choices.EffectsVolume, 0, 100) / 100f;
    }

    /// <summary>For a start that ends before a window took the world over.</summary>
    public void Dispose()
    {
        World.Dispose();
        (Audio as IDisposable)?.Dispose();
    }
}
