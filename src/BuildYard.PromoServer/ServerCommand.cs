/*
 * Maps the arguments to help, version, backup or the running server, and every handled outcome to
 * an exit code. RunAsync looks for the help and version switches anywhere, but for "backup" only
 * in first place. The server path builds, starts and then waits for shutdown. The backup path runs
 * its checks in turn and copies only when all pass. Both paths let a SettingsException rise to the
 * one handler in RunAsync, so bad settings are reported alike.
 */
using System.Reflection;
using BuildYard.PromoServer.Settings;
using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer;

/// <summary>The command line: --help, --version, "backup FILE", or (anything else) the server itself.</summary>
public static class ServerCommand
{
    /// <summary>
    /// Drops build metadata after the plus sign: "1.2.3+abc" gives "1.2.3". Without the attribute
    /// the result is "0".
    /// </summary>
    public static string Version =>
        typeof(ServerCommand).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "0";

    /// <returns>0 after a clean stop, 1 for bad settings, 2 when the server cannot start (its address is taken).</returns>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, CancellationToken stop = default)
    {
        // Tested before everything else, so "backup --help" prints the help and copies nothing.
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            await output.WriteAsync(Help);
            return 0;
        }
        if (args.Contains("--version"))
        {
            await output.WriteLineAsync("BuildYard.PromoServer " + Version);
            return 0;
        }
        try
        {
            // The await matters: returning the bare task would leave this try block before a
            // SettingsException from the backup could be caught below.
            if (args.Length > 0 && args[0] == "backup") return await BackupAsync(args[1..], output, error);
            // Disposed on every way out of this block, including a failed start, which also writes
            // the log lines still queued.
            await using var app = await PromoServerApp.BuildAsync(args);
            try
            {
                // Kestrel reports an address in use as an IOException. The inner try covers only
                // the start, so exit code 2 stays apart from errors while building or running.
                await app.StartAsync(stop);
            }
            catch (IOException e)
            {
                await error.WriteLineAsync($"error: the server cannot start: {e.Message}");
                return 2;
            }
            // Returns after Ctrl+C, SIGTERM or a cancelled stop token, once the host has stopped
            // its services.
            await app.WaitForShutdownAsync(stop);
            return 0;
        }
        catch (SettingsException e)
        {
            foreach (var line in e.Problems) await error.WriteLineAsync("error: " + line);
            return 1;
        }
    }

    static async Task<int> BackupAsync(string[] args, TextWriter output, TextWriter error)
    {
        // A leading dash means the file name was left out: "backup --DataFolder=x" is refused
        // rather than writing a file of that name.
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            await error.WriteLineAsync("error: backup needs the file to write: backup FILE");
            return 1;
        }
        // Made absolute so the folder check below works for a bare name: "copy.db" alone has an
        // empty folder part, which Directory.Exists would reject.
        var file = Path.GetFullPath(args[0]);
        // Settings follow the file name, so --DataFolder can point the backup at another database.
        var options = Options(args[1..]);
        if (options.PostgresConnection.Length > 0)
        {
            await error.WriteLineAsync("error: backup copies the SQLite database; for PostgreSQL use pg_dump (see the README)");
            return 1;
        }
        var database = Path.Combine(options.ResolvedDataFolder, "promo.db");
        if (!File.Exists(database))
        {
            await error.WriteLineAsync($"error: no database at {database} (DataFolder)");
            return 1;
        }
        // An existing file passes both tests, so what becomes of it is decided by BackupSqlite.
        if (Directory.Exists(file) || !Directory.Exists(Path.GetDirectoryName(file)))
        {
            await error.WriteLineAsync($"error: cannot write the backup to {file}: not a file in an existing folder");
            return 1;
        }
        try
        {
            // Runs synchronously. Database, disk and permission errors become one line and exit
            // code 1; other exceptions go on to the caller.
            PromoStore.BackupSqlite(database, file);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            await error.WriteLineAsync($"error: backup to {file} failed: {e.Message}");
            return 1;
        }
        await output.WriteLineAsync($"Backed up {database} to {file}");
        return 0;
    }

    /// <summary>The same checked settings the server would use.</summary>
    static PromoServerOptions Options(string[] args)
    {
        // Later sources win: the JSON file, then PROMO_ variables, then arguments. The file is
        // optional, so without it the defaults in PromoServerOptions fill the gaps.
        var configuration = new ConfigurationManager();
        configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        configuration.AddEnvironmentVariables(SettingsCheck.EnvironmentPrefix);
        configuration.AddCommandLine(args);
        // A SettingsException from here passes through BackupAsync to the handler in RunAsync.
        SettingsCheck.ThrowIfInvalid(configuration);
        return configuration.Get<PromoServerOptions>() ?? new PromoServerOptions();
    }

    /// <summary>
    /// The defaults are typed in by hand, so a change in PromoServerOptions, such as the 120
    /// requests a minute, has to be repeated here. The blank last line gives the text its final
    /// newline, which is why RunAsync uses WriteAsync.
    /// </summary>
    const string Help = """
        BuildYard promotion server: the ad gate, cross-promotion and house advert for the game.

        Usage:
          BuildYard.PromoServer [--Key=value ...]      run the server (default http://127.0.0.1:5380)
          BuildYard.PromoServer backup FILE [--Key=value ...]
                                                       online copy of the SQLite database into FILE
          BuildYard.PromoServer --help | --version

        Settings (appsettings.json, PROMO_Key variables with __ for ':', or --Key=value; the command line wins):
          --urls=URL                  where to listen (default http://127.0.0.1:5380)
          --AdsStatus=Yes|No          the gate's answer (default Yes)
          --DataFolder=DIR            database file and pictures (default ~/.local/share/BuildYard/promo-server)
          --PostgresConnection=CS     use PostgreSQL instead of SQLite (Host=...;Database=...;Username=...;Password=...)
          --AdminKey=KEY              switch on /admin, the operator's dashboard (16 characters or more)
          --RateLimit:PerMinute=N     requests per client address and minute, 0 = off (default 120)
          --Counts:FlushSeconds=S     seconds between writes of the counts kept in memory, and at stop (default 1)
          --TrustedProxies=LIST       proxies whose X-Forwarded-For is believed (addresses or networks, comma list)
          --LogFormat=plain|json      one line per entry, plain text or JSON (default plain)
          --Geo:City=..., --Geo:Country=..., --Geo:CountryCode=..., --Geo:Continent=..., --Geo:Region=...,
          --Geo:Lat=NUMBER, --Geo:Lon=NUMBER
                                      what /geo/json answers about every caller
          --Logging:LogLevel:Default=Information|Warning|...

        An unknown setting or a bad value stops the start with one line naming it, and exit code 1;
        an address already in use exits with code 2.

        """;
}
