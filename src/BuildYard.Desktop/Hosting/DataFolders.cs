namespace BuildYard.Desktop.Hosting;

public enum DesktopPlatform { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its own files: the data folder (progress, reminders, log) and the art cache.
/// Linux follows the XDG base directories; the other systems use their usual per-user folders.
/// </summary>
public sealed record DataFolders(string Data, string Cache)
{
    public const string AppFolder = "BuildYard";
    public const string LogFileName = "buildyard.log";

    public string LogFile => Path.Combine(Data, LogFileName);
    public string ArtCache => Path.Combine(Cache, "art");
    public string GlyphCache => Path.Combine(Cache, "glyphs");
    /// <summary>The pictures that passed the SVG screen, by their bytes (<see cref="Content.Indexing.ArtChecks"/>).</summary>
    public string ArtChecks => Path.Combine(Cache, "art-checks");

    public static DataFolders ForThisMachine(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable, CurrentPlatform(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>An explicit --data-dir holds everything, cache included, so runs stay apart.</summary>
    public static DataFolders Resolve(string? dataDirOption, Func<string, string?> env, DesktopPlatform platform, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
        {
            var dir = Path.GetFullPath(dataDirOption);
            return new DataFolders(dir, Path.Combine(dir, "cache"));
        }
        switch (platform)
        {
            case DesktopPlatform.Windows:
                {
                    var local = Absolute(env("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local");
                    var data = Path.Combine(local, AppFolder);
                    return new DataFolders(data, Path.Combine(data, "cache"));
                }
            case DesktopPlatform.MacOS:
                return new DataFolders(
                    Path.Combine(home, "Library", "Application Support", AppFolder),
                    Path.Combine(home, "Library", "Caches", AppFolder));
            default:
                {
                    var data = Path.Combine(Absolute(env("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), AppFolder);
                    var cache = Path.Combine(Absolute(env("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), AppFolder);
                    return new DataFolders(data, cache);
                }
        }
    }

    /// <summary>
    /// Why a data folder cannot be used, in plain words, or null when it is a folder or can be made one. A
    /// symbolic link is followed: one that loops (or names itself) or that ends at something that cannot be
    /// opened is said to be so, not called a file.
    /// </summary>
    public static string? Problem(string folder)
    {
        if (Directory.Exists(folder)) return null;
        var entry = new FileInfo(folder);
        if (entry.LinkTarget is { } target)
        {
            try { entry.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException e) { return $"The data folder {folder} is a symbolic link that cannot be followed ({e.Message}): it loops or names itself"; }
            return $"The data folder {folder} is a symbolic link to {target}, which is no folder this game can open ({Opening(folder)})";
        }
        if (!entry.Exists) return null;
        return Content.Indexing.RegularFiles.IsRegular(folder)
            ? $"The data folder {folder} is a file, not a folder"
            : $"The data folder {folder} is not a folder this game can open ({Opening(folder)})";
    }

    static string Opening(string folder)
    {
        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(folder).GetEnumerator();
            entries.MoveNext();
            return "it opens, but is not a folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    // The XDG rules say a relative path in these variables is invalid and must be ignored.
    static string? Absolute(string? path) => string.IsNullOrWhiteSpace(path) || !Path.IsPathRooted(path) ? null : path;

    static DesktopPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux;
}
