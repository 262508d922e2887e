namespace BuildYard.Desktop.Hosting;

/// <summary>
/// Where the user's own settings file lives: $XDG_CONFIG_HOME/BuildYard (~/.config/BuildYard) on Linux,
/// %APPDATA%\BuildYard on Windows, ~/Library/Application Support/BuildYard on macOS. An explicit
/// --data-dir holds it too, in its "config" folder, so runs with their own data stay apart.
/// </summary>
public static class ConfigFolder
{
    public static string ForThisMachine(string? dataDirOption) =>
        Resolve(dataDirOption, Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows() ? DesktopPlatform.Windows : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS : DesktopPlatform.Linux,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    public static string Resolve(string? dataDirOption, Func<string, string?> env, DesktopPlatform platform, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption)) return Path.Combine(Path.GetFullPath(dataDirOption), "config");
        return platform switch
        {
            DesktopPlatform.Windows => Path.Combine(Absolute(env("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), DataFolders.AppFolder),
            DesktopPlatform.MacOS => Path.Combine(home, "Library", "Application Support", DataFolders.AppFolder),
            _ => Path.Combine(Absolute(env("XDG_CONFIG_HOME")) ?? Path.Combine(home, ".config"), DataFolders.AppFolder),
        };
    }

    // A relative path in these variables is invalid by the XDG rules and is ignored.
    static string? Absolute(string? path) => string.IsNullOrWhiteSpace(path) || !Path.IsPathRooted(path) ? null : path;
}
