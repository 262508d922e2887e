using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace BuildYard.PromoServer.Tests;

/// <summary>
/// A PostgreSQL server for the tests: the one named by BUILDYARD_TEST_POSTGRES (a connection string), else
/// a throw-away cluster started from the machine's PostgreSQL programs on a free loopback port (as the
/// "postgres" user when the tests run as root), stopped when the test run ends. Null with the reason
/// where neither can be had.
/// Its waits are real time: PostgreSQL is another process.
/// </summary>
public static class PostgresServer
{
    static readonly Lazy<(string? Connection, string? Unavailable)> Server = new(Start);

    public static string? ConnectionString => Server.Value.Connection;
    public static string? Unavailable => Server.Value.Unavailable;

    /// <summary>A new empty database on the server, for one test.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        var name = "buildyard_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(ConnectionString) { Database = name }.ToString();
    }

    static (string?, string?) Start()
    {
        if (Environment.GetEnvironmentVariable("BUILDYARD_TEST_POSTGRES") is { Length: > 0 } given) return (given, null);
        if (FindBin() is not { } bin) return (null, "PostgreSQL is not installed (no initdb and postgres on PATH or under /usr/lib/postgresql)");
        string[] asUser = [];
        if (Environment.UserName == "root")
        {
            if (!File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser")) return (null, "tests run as root and runuser is missing, so PostgreSQL cannot be started");
            asUser = ["runuser", "-u", "postgres", "--"];
        }
        RemoveStoppedClusters();
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N"));
        try
        {
            Run(asUser, "mkdir", "-p", folder);
            Run(asUser, Path.Combine(bin, "initdb"), "-D", folder, "-A", "trust", "-U", "buildyard", "--no-sync", "-E", "UTF8");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return (null, "PostgreSQL could not be set up: " + e.Message);
        }
        var port = FreePort();
        var server = Process.Start(StartInfo(asUser, Path.Combine(bin, "postgres"), "-D", folder, "-p", port.ToString(), "-k", folder,
            "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off"))!;
        server.ErrorDataReceived += (_, _) => { };
        server.OutputDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(asUser, bin, folder, server);

        var connection = $"Host=127.0.0.1;Port={port};Username=buildyard;Database=postgres;Pooling=false";
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline && !server.HasExited)
        {
            try
            {
                using var c = new NpgsqlConnection(connection);
                c.Open();
                return (connection, null);
            }
            catch (Exception e) when (e is NpgsqlException or SocketException) { Thread.Sleep(200); }
        }
        return (null, "PostgreSQL was started but did not accept connections");
    }

    const string FolderPrefix = "buildyard-pg-";

    // A test run can end before its exit handler has removed the cluster; clusters whose server is no
    // longer running (no postmaster.pid) are removed by the next run. A young folder may be another
    // run's cluster still being set up (it has no postmaster.pid yet either), so it is left alone.
    static void RemoveStoppedClusters()
    {
        foreach (var old in Directory.EnumerateDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (File.Exists(Path.Combine(old, "postmaster.pid"))) continue;
            if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(old) < TimeSpan.FromMinutes(10)) continue;
            try { Directory.Delete(old, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static void Stop(string[] asUser, string bin, string folder, Process server)
    {
        try { Run(asUser, Path.Combine(bin, "pg_ctl"), "-D", folder, "-m", "immediate", "stop"); }
        catch (InvalidOperationException) { }
        if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
        // The server's last files may still be closing for a moment after it exited.
        for (var attempt = 0; attempt < 10 && Directory.Exists(folder); attempt++)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Thread.Sleep(100); }
        }
    }

    static string? FindBin()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin")));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "postgres")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    static ProcessStartInfo StartInfo(string[] asUser, string program, params string[] args)
    {
        var all = asUser.Concat([program]).Concat(args).ToArray();
        var info = new ProcessStartInfo(all[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in all.Skip(1)) info.ArgumentList.Add(a);
        return info;
    }

    static void Run(string[] asUser, string program, params string[] args)
    {
        using var process = Process.Start(StartInfo(asUser, program, args))!;
        var error = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000)) { process.Kill(); throw new InvalidOperationException($"{Path.GetFileName(program)} did not finish"); }
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed: {error.Result.Trim()}");
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A test that needs PostgreSQL; skipped, with the reason, where no server can be had.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresServer.Unavailable is { } reason) Skip = reason;
    }
}
