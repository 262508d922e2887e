using BuildYard.Content;
using BuildYard.Game;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// What every run that plays needs, window or not: the data folders, the log, the settings and the
/// opened content. Failures are reported in plain words and leave nothing half-made.
/// </summary>
public sealed class GameStartup : IDisposable
{
    readonly FileLogSink fileSink;

    GameStartup(DataFolders folders, FileLogSink fileSink, Log log, GameSettings settings, ContentLibrary library)
    {
        Folders = folders;
        this.fileSink = fileSink;
        Log = log;
        Settings = settings;
        Library = library;
    }

    public DataFolders Folders { get; }
    public Log Log { get; }
    public GameSettings Settings { get; }
    public ContentLibrary Library { get; }

    public static GameStartup? Open(Cli.LaunchOptions options, TextWriter error)
    {
        var root = ContentLocator.Find(options.ContentDir, error);
        if (root is null) return null;
        // Indexing the content is the slow part of starting; it needs nothing of what follows.
        var opening = Task.Run(() => ContentLibrary.Open(root, typeof(GameAssembly).Assembly));

        var folders = DataFolders.ForThisMachine(options.DataDir);
        FileLogSink fileSink;
        try { fileSink = new FileLogSink(folders.LogFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot write the log in {folders.Data}: {e.Message}");
            return null;
        }
        var log = new Log(fileSink, new ConsoleLogSink(error));
        log.Info($"BuildYard starting: content {root}, data {folders.Data}");

        try
        {
            var settings = SettingsLoader.Load(Path.Combine(root, SettingsLoader.FileName), options.SettingOverrides);
            if (!File.Exists(Path.Combine(root, SettingsLoader.FileName))) log.Warning($"No {SettingsLoader.FileName} in {root}; using default settings");
            log.Info($"Settings: package {settings.PackageIdentifier}, test mode {(settings.TestMode ? "on" : "off")}");
            var library = opening.GetAwaiter().GetResult();
            foreach (var warning in library.Warnings) log.Warning(warning);
            return new GameStartup(folders, fileSink, log, settings, library);
        }
        catch (Exception e) when (e is SettingsException or ContentException or IOException or UnauthorizedAccessException)
        {
            log.Error(e.Message);
            fileSink.Dispose();
            return null;
        }
    }

    public World CreateWorld(IAudioPlayer audio) => new(new WorldOptions
    {
        Scenes = Library,
        Templates = Library,
        Log = Log,
        DataFolder = Folders.Data,
        Audio = audio,
        Services = CreateServices(),
    });

    /// <summary>What the game reaches of the host: settings and the platform services.</summary>
    ServiceRegistry CreateServices()
    {
        var services = new ServiceRegistry();
        services.Set(Settings);
        return services;
    }

    /// <summary>Loads the start scene now; false (with the reason logged, naming file and line) when it cannot.</summary>
    public bool LoadScene(World world, string scene)
    {
        if (!Library.Has(scene))
        {
            Log.Error($"No scene named '{scene}' in {Library.Root}");
            return false;
        }
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            world.Scenes.Load(scene);
            Log.Info($"Scene '{scene}' loaded in {watch.ElapsedMilliseconds} ms");
            return true;
        }
        catch (Exception e)
        {
            var cause = e.GetBaseException();
            Log.Error(cause is ContentException ce
                ? $"Scene '{scene}' failed to load: {ce.Problem}"
                : $"Scene '{scene}' failed to load: {cause}");
            return false;
        }
    }

    public void Dispose() => fileSink.Dispose();
}
