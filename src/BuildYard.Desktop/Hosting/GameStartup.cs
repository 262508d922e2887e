using BuildYard.Content;
using BuildYard.Content.Indexing;
using BuildYard.Game;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Storage;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// What every run that plays needs, window or not: the data folders, the log, the settings and the
/// opened content. Failures are reported in plain words and leave nothing half-made.
/// </summary>
public sealed class GameStartup : IDisposable
{
    readonly FileLogSink? fileSink;
    readonly DataFolderLock? folderLock;
    readonly List<World> worlds = new();
    // Each world's reminders, written on a worker: flushed before the data folder's lock goes.
    readonly List<Platform.Ads.FileNotificationService> reminders = new();
    // Made on the first request: under the default settings the game sends none, and the HTTP stack stays unloaded.
    readonly Platform.OnFirstUseWebClient webClient;
    // The first world's progress, read on a worker while the rest starts; later worlds read their own.
    Task<ProgressStore>? progressOpening;

    GameStartup(DataFolders folders, FileLogSink? fileSink, DataFolderLock? folderLock, string? notSaving, Log log,
        GameSettings settings, ContentLibrary library)
    {
        Folders = folders;
        this.fileSink = fileSink;
        this.folderLock = folderLock;
        NotSavingReason = notSaving;
        Log = log;
        Settings = settings;
        Library = library;
        var language = LanguageChoice.Choose(settings.Language, library.Languages, LanguageChoice.SystemLocale(Environment.GetEnvironmentVariable), log);
        Strings = library.Strings(language);
        log.Info($"Language: {language}");
        webClient = new(() => new Platform.HttpWebClient(TimeSpan.FromSeconds(Math.Max(1, settings.WebTimeoutSeconds))));
        progressOpening = Task.Run(OpenProgress);
    }

    public DataFolders Folders { get; }
    public Log Log { get; }
    public GameSettings Settings { get; }
    /// <summary>The settings as the grown-ups' corner changes them while the game runs, kept per user.</summary>
    public FamilyChoices Choices { get; private init; } = null!;
    public ContentLibrary Library { get; }
    /// <summary>The words the game speaks; the window may fall back to English when no font can show them (<see cref="Speak"/>).</summary>
    public StringTable Strings { get; private set; }

    /// <summary>Between frames: the world, and what the host writes from now on, speak these words.</summary>
    public void Speak(World world, StringTable strings)
    {
        Strings = strings;
        world.Services.Set(strings);
        Log.Info($"Language now: {strings.Language}");
    }

    /// <summary>The table for a language setting ("auto" or a code), as the shipped tables and the system's locale decide.</summary>
    public StringTable StringsFor(string setting) =>
        Library.Strings(LanguageChoice.Choose(setting, Library.Languages, LanguageChoice.SystemLocale(Environment.GetEnvironmentVariable), Log));

    /// <summary>Every shipped language by its own name ("Deutsch", "日本語"), by code; read once, when first asked.</summary>
    public IReadOnlyDictionary<string, string> LanguageNames => languageNames ??= ReadLanguageNames();
    IReadOnlyDictionary<string, string>? languageNames;

    Dictionary<string, string> ReadLanguageNames()
    {
        var english = Library.Strings(LanguageChoice.Default).Get(Game.TextKeys.LanguageName);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var code in Library.Languages)
        {
            var name = Library.Strings(code).Get(Game.TextKeys.LanguageName);
            // A table without its own name would read English's: its code says more.
            names[code] = code != LanguageChoice.Default && name == english ? code : name;
        }
        return names;
    }
    /// <summary>Why this run keeps progress in memory only (another copy owns the data folder, or it is not writable); null when it saves.</summary>
    public string? NotSavingReason { get; }

    public static GameStartup? Open(Cli.LaunchOptions options, TextWriter error)
    {
        var root = ContentLocator.Find(options.ContentDir, error);
        if (root is null) return null;
        var folders = DataFolders.ForThisMachine(options.DataDir);
        // Indexing the content is the slow part of starting; it needs nothing of what follows. Pictures
        // unchanged since an earlier start (or since packaging) are not parsed again.
        var checks = new ArtChecks(folders.ArtChecks, Art.ShippedArt.ChecksFile);
        var opening = Task.Run(() => ContentLibrary.Open(root, checks, typeof(GameAssembly).Assembly));

        if (DataFolders.Problem(folders.Data) is { } unusable)
        {
            error.WriteLine($"{unusable}; choose a folder with --data-dir");
            return null;
        }
        // One copy owns the folder and is the only one that writes there (progress, reminders, log); a
        // second one plays on without saving and logs to standard error (and says so), as does a copy
        // whose folder cannot be written at all.
        var folderLock = DataFolderLock.TryAcquire(folders.Data, out var notSaving, out _);
        FileLogSink? fileSink = null;
        if (folderLock is not null)
        {
            try { fileSink = new FileLogSink(folders.LogFile, error); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notSaving ??= $"the data folder {folders.Data} is not writable ({e.Message})";
                folderLock?.Dispose();
                folderLock = null;
            }
        }
        var log = fileSink is null ? new Log(new ConsoleLogSink(error, includeInfo: true)) : new Log(fileSink, new ConsoleLogSink(error));
        log.Info($"BuildYard starting: content {root}, data {folders.Data}");
        // The progress store says once that it does not save; this says where the log went.
        if (fileSink is null) log.Warning($"The log goes to standard error only: {notSaving}");

        try
        {
            var settingsPath = Path.Combine(root, SettingsLoader.FileName);
            var userFile = new UserSettingsFile(ConfigFolder.ForThisMachine(options.DataDir), log);
            var settings = LoadSettings(settingsPath, options.SettingOverrides, userFile, log);
            userFile.Begin(settings);
            if (!File.Exists(settingsPath)) log.Warning($"No {SettingsLoader.FileName} in {root}; using default settings");
            log.Info($"Settings: package {settings.PackageIdentifier}, test mode {(settings.TestMode ? "on" : "off")}");
            var library = opening.GetAwaiter().GetResult();
            foreach (var warning in library.Warnings) log.Warning($"Content: {warning}");
            SaveChecks(checks, log);
            return new GameStartup(folders, fileSink, folderLock, notSaving, log, settings, library)
            {
                Choices = new FamilyChoices(settings, userFile) { Languages = Languages(root), DataFolder = HomeShortened(folders.Data) },
            };
        }
        catch (Exception e) when (e is SettingsException or ContentException or IOException or UnauthorizedAccessException)
        {
            log.Error(e.Message);
            fileSink?.Dispose();
            folderLock?.Dispose();
            return null;
        }
    }

    /// <summary>A cache that cannot be written costs the next start the parsing, nothing more.</summary>
    static void SaveChecks(ArtChecks checks, Log log)
    {
        try { checks.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The pictures' checks could not be kept for the next start: {e.Message}");
        }
    }

    /// <summary>
    /// The studio's settings under the user's own file; a user file that does not read is logged, set
    /// aside and left out (a fresh one is written at the next choice), never a reason not to play.
    /// </summary>
    static GameSettings LoadSettings(string settingsPath, IReadOnlyList<string> overrides, UserSettingsFile userFile, Log log)
    {
        try { return SettingsLoader.Load(settingsPath, overrides, userJsonPath: userFile.Path); }
        catch (UserSettingsException e)
        {
            log.Warning($"Your settings file does not read ({e.Message}); set aside as {userFile.SetAside()}, using the defaults");
            return SettingsLoader.Load(settingsPath, overrides);
        }
    }

    /// <summary>The folder as a grown-up reads it best: the home folder as "~".</summary>
    static string HomeShortened(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return home.Length > 1 && path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }

    /// <summary>"auto", then the codes of the string tables the game ships (English alone when it has none).</summary>
    static IReadOnlyList<string> Languages(string root)
    {
        var folder = Path.Combine(root, "strings");
        var codes = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                .OrderBy(c => c == "en" ? "" : c, StringComparer.Ordinal).ToList()
            : [];
        if (codes.Count == 0) codes.Add("en");
        return ["auto", .. codes];
    }

    public World CreateWorld(IAudioPlayer audio, IQuitDialog? quitDialog = null)
    {
        var world = new World(new WorldOptions
        {
            Scenes = Library,
            Templates = Library,
            Log = Log,
            DataFolder = Folders.Data,
            Progress = TakeProgress(),
            Audio = audio,
            Services = CreateServices(quitDialog),
            // Loads run beside the frames, so the loading screen moves while a scene is read.
            Scheduler = new ThreadPoolScheduler(),
        });
        // The chosen level is stored without a save of its own: every scene change writes the progress,
        // so a crash loses at most the current choice (the end of the program writes it too).
        world.SceneLoaded += _ => world.Progress.Save();
        lock (worlds) worlds.Add(world);
        return world;
    }

    // Without the folder's lock the store must not write, so it is given the reason.
    ProgressStore OpenProgress() => new(Folders.Data, Log, NotSavingReason);

    ProgressStore TakeProgress() => Interlocked.Exchange(ref progressOpening, null)?.GetAwaiter().GetResult() ?? OpenProgress();

    /// <summary>
    /// The window is going away from under the game (the display connection was lost): logs the cause
    /// and saves the progress of every world this run made, as far as that is still possible.
    /// </summary>
    public void OnDisplayLost(string cause)
    {
        Log.Error($"The window was lost: {cause}. Saving progress and stopping.");
        World[] all;
        lock (worlds) all = worlds.ToArray();
        foreach (var world in all)
        {
            try { world.Progress.Save(); }
            catch (Exception e) { Log.Error($"Progress could not be saved on the way out: {e.Message}"); }
        }
    }

    /// <summary>What the game reaches of the host: settings and the platform services.</summary>
    ServiceRegistry CreateServices(IQuitDialog? quitDialog)
    {
        var services = new ServiceRegistry();
        services.Set(Choices.Current);
        services.Set(Choices);
        services.Set(Strings);
        if (quitDialog is not null) services.Set(quitDialog);
        else services.Declare<IQuitDialog>(_ => new LoggedQuitDialog(Log));  // headless runs have no screen to ask on
        services.Set<IWebClient>(webClient);
        services.Set<IUrlOpener>(new Platform.OsUrlOpener(Log));
        services.Set<IDevice>(new Platform.DesktopDevice(Settings, Platform.WindowShape.Current));
        reminders.Add(Platform.Ads.AdPlatform.Register(services, Settings, Log, Folders.Data, NotSavingReason));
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

    public void Dispose()
    {
        // A run that ended before its world was made still lets the reading finish before the lock goes.
        try { Interlocked.Exchange(ref progressOpening, null)?.Wait(); }
        catch (AggregateException) { }
        foreach (var r in reminders) r.Flush();
        webClient.Dispose();
        fileSink?.Dispose();
        folderLock?.Dispose();
    }
}
