using BuildYard.Game;
using BuildYard.Autoplay;
using BuildYard.Runtime.Views;
using BuildYard.Runtime.Hosting;

namespace BuildYard.Content.Tests;

/// <summary>
/// The shipped game scene showing one level, with the scripted player ready to play it: what every test of a
/// shipped level starts from.
/// </summary>
sealed class ShippedLevel : IDisposable
{
    /// <summary>The game's own content folder, found above the test output.</summary>
    public static ContentLibrary OpenContent()
    {
        var root = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("the game's content folder was not found above the test output");
        return ContentLibrary.Open(root, typeof(GameAssembly).Assembly);
    }

    /// <summary>
    /// Loads "game" showing level <paramref name="level"/>, as the level chooser would, and runs one frame so
    /// the level is set up. Should the level flow not activate it by itself, the other level roots are removed
    /// rather than hidden: an assembly controller that set up in a hidden level would still hold the scene
    /// singleton.
    /// </summary>
    public ShippedLevel(int level, IAudioPlayer? audio = null, BuildYard.Game.Platform.GameSettings? settings = null)
    {
        Host = new HeadlessHost(OpenContent(), audio: audio);
        if (settings is not null) Host.World.Services.Set(settings);
        Host.World.Progress.SetInt("level", level);
        Host.World.Progress.SetInt("single", level);
        Host.Load("game");
        var root = Host.Object("level" + level);
        if (!root.ActiveInHierarchy)
        {
            foreach (var o in Host.World.Objects.ToList())
                if (o.Parent is null && o.Name.StartsWith("level", StringComparison.Ordinal) && o != root) Host.World.DestroyImmediate(o);
            root.SetActive(true);
        }
        Host.Step();
        Player = new ScriptedPlayer(Host.World);
        Player.StageCompleted += Completed.Add;
    }

    public HeadlessHost Host { get; }
    public ScriptedPlayer Player { get; }
    /// <summary>The stages the player has completed, in order ("level2 assembly", "level2 drilling", ...).</summary>
    public List<string> Completed { get; } = [];

    /// <summary>
    /// Plays frame by frame (the player's move, then the world's step) until <paramref name="done"/> holds, the
    /// player stops, or <paramref name="maxFrames"/> have passed; the player must not have got stuck.
    /// </summary>
    public List<string> PlayUntil(Func<bool> done, int maxFrames = 60 * 180)
    {
        for (var frame = 0; frame < maxFrames && !done() && Player.Drive() == PlayerStatus.Playing; frame++) Host.Step();
        Assert.Null(Player.StuckReason);
        return Completed;
    }

    /// <summary>Plays until the stage of that name is completed (the player goes on to the next otherwise).</summary>
    public List<string> PlayUntilStage(string stage, int maxFrames = 60 * 180) => PlayUntil(() => Completed.Contains(stage), maxFrames);

    public void Dispose() => Host.Dispose();
}
