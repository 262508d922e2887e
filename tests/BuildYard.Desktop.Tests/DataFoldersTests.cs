/*
 * Checks how DataFolders.Resolve picks the data, cache and log paths from an explicit folder,
 * environment variables, the platform and a home folder. Platform and environment are passed in as
 * arguments, so the rows for all three systems run on any host and never read its real variables.
 */
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop.Tests;

public class DataFoldersTests
{
    const string Home = "/home/kid";

    /// <summary>
    /// An unset key yields null, because FirstOrDefault falls back to a default tuple whose Value
    /// is null.
    /// </summary>
    static Func<string, string?> Env(params (string Key, string Value)[] values) =>
        key => values.FirstOrDefault(v => v.Key == key).Value;

    /// <summary>
    /// Relative XDG paths are ignored in favour of the home defaults, and an explicit folder beats
    /// both variables, taking the cache inside it: "/srv/run1" gives "/srv/run1/cache".
    /// </summary>
    public static TheoryData<string?, string[], DesktopPlatform, string, string> Cases => new()
    {
        // --data-dir, environment (KEY=VALUE), platform, data folder, cache folder
        { null, [], DesktopPlatform.Linux, "/home/kid/.local/share/BuildYard", "/home/kid/.cache/BuildYard" },
        { null, ["XDG_DATA_HOME=/xdg/data"], DesktopPlatform.Linux, "/xdg/data/BuildYard", "/home/kid/.cache/BuildYard" },
        { null, ["XDG_CACHE_HOME=/xdg/cache"], DesktopPlatform.Linux, "/home/kid/.local/share/BuildYard", "/xdg/cache/BuildYard" },
        { null, ["XDG_DATA_HOME=relative/data", "XDG_CACHE_HOME=rel"], DesktopPlatform.Linux, "/home/kid/.local/share/BuildYard", "/home/kid/.cache/BuildYard" },
        { "/srv/run1", ["XDG_DATA_HOME=/xdg/data", "XDG_CACHE_HOME=/xdg/cache"], DesktopPlatform.Linux, "/srv/run1", "/srv/run1/cache" },
        { null, [], DesktopPlatform.MacOS, "/home/kid/Library/Application Support/BuildYard", "/home/kid/Library/Caches/BuildYard" },
        { null, ["LOCALAPPDATA=/appdata/local"], DesktopPlatform.Windows, "/appdata/local/BuildYard", "/appdata/local/BuildYard/cache" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Folders_follow_the_option_then_the_platform_rules(string? dataDir, string[] env, DesktopPlatform platform, string data, string cache)
    {
        // Splits at the first '=', so "XDG_CACHE_HOME=rel" becomes the pair ("XDG_CACHE_HOME",
        // "rel"); a row entry without '=' would throw.
        var pairs = env.Select(e => (e[..e.IndexOf('=')], e[(e.IndexOf('=') + 1)..])).ToArray();
        var folders = DataFolders.Resolve(dataDir, Env(pairs), platform, Home);
        Assert.Equal(data, folders.Data);
        Assert.Equal(cache, folders.Cache);
        Assert.Equal(Path.Combine(data, "buildyard.log"), folders.LogFile);
    }
}
