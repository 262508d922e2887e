/*
 * Runs the server's command in process and checks what a caller of the program would see: the exit
 * code and the text on the output and error writers. Exit 0 stands for help and version, 1 for
 * refused settings or a refused backup, and 2 for a server that cannot start. The cases share one
 * helper, except the one with the occupied port, which calls the command itself to pass a
 * cancellation token.
 */
namespace BuildYard.PromoServer.Tests;

/// <summary>The command line and the check of the settings, through the program's own entry.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// Passes no cancellation token, so give it only arguments that make the command end by itself;
    /// with settings that are accepted, the test would wait on a running server.
    /// </summary>
    static async Task<(int Exit, string Output, string Error)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var exit = await ServerCommand.RunAsync(args, output, error);
        return (exit, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Help_and_version_print_and_end_without_starting_a_server()
    {
        var help = await RunAsync("--help");
        Assert.Equal(0, help.Exit);
        Assert.Contains("Usage:", help.Output);
        Assert.Contains("--AdminKey", help.Output);
        var version = await RunAsync("--version");
        Assert.Equal(0, version.Exit);
        // Anchored at both ends, so the version line must be the whole output: three numbers, with
        // nothing but white space such as the line end after them.
        Assert.Matches(@"^BuildYard\.PromoServer \d+\.\d+\.\d+\s*$", version.Output);
    }

    /// <summary>
    /// Each expected text is only the start of the line, so a case may stop before the reason, as
    /// the NaN one does.
    /// </summary>
    [Theory]
    [InlineData("--Bogus=1", "setting Bogus (command line): unknown setting")]
    [InlineData("--Geo:Altitude=3", "setting Geo:Altitude (command line): unknown setting")]
    [InlineData("--AdsStatus=maybe", "setting AdsStatus (command line): must be Yes or No")]
    [InlineData("--Geo:Lat=.5", "setting Geo:Lat (command line): \".5\" is not a number")]
    [InlineData("--Geo:Lon=181", "setting Geo:Lon (command line): \"181\" is not a number")]
    [InlineData("--Geo:Lat=NaN", "setting Geo:Lat (command line)")]
    [InlineData("--RateLimit:PerMinute=-1", "setting RateLimit:PerMinute (command line): must be a whole number")]
    [InlineData("--Counts:FlushSeconds=0", "setting Counts:FlushSeconds (command line): must be a number of seconds from 0.01 to 3600")]
    [InlineData("--TrustedProxies=10.0.0.1,proxy", "setting TrustedProxies (command line): \"proxy\" is not an address")]
    [InlineData("--AdminKey=short", "setting AdminKey (command line): must be empty (admin off) or at least 16 characters")]
    [InlineData("--LogFormat=xml", "setting LogFormat (command line): must be plain or json")]
    [InlineData("--Logging:LogLevel:Default=Loud", "setting Logging:LogLevel:Default (command line): must be a log level")]
    public async Task A_bad_setting_is_one_line_naming_key_and_source_and_exit_1(string argument, string line)
    {
        var (exit, output, error) = await RunAsync(argument);
        Assert.Equal(1, exit);
        Assert.Equal("", output);
        var only = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: " + line, only);
    }

    [Fact]
    public async Task Every_bad_setting_is_reported_and_a_connection_string_is_never_echoed()
    {
        // Three faults of different kinds, the last a connection string with a keyword PostgreSQL
        // does not have. Three lines in the error text show that checking goes on after the first
        // fault.
        var (exit, _, error) = await RunAsync("--Bogus=1", "--AdsStatus=maybe", "--PostgresConnection=Host=db;Password=hunter2secret;Colour=blue");
        Assert.Equal(1, exit);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Contains(lines, l => l.StartsWith("error: setting PostgresConnection (command line): is not a PostgreSQL connection string", StringComparison.Ordinal));
        Assert.DoesNotContain("hunter2secret", error);
    }

    [Fact]
    public async Task An_address_in_use_is_one_line_and_exit_2_not_a_crash()
    {
        // Port 0 lets the system pick a free port, known only after Start. The listener is held
        // until the test ends, so the server's own bind to that port must fail.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        using var folder = new TempFolder();
        using var output = new StringWriter();
        using var error = new StringWriter();
        // Stops the server should it start after all, so the test cannot hang.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var exit = await ServerCommand.RunAsync([$"--urls=http://127.0.0.1:{port}", "--DataFolder=" + folder.Path], output, error, guard.Token);
        Assert.Equal(2, exit);
        Assert.StartsWith("error: the server cannot start: ", Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public async Task Backup_needs_a_file_and_refuses_PostgreSQL()
    {
        Assert.Equal(1, (await RunAsync("backup")).Exit);
        // A file is given here, so the refusal comes from the PostgreSQL connection and not from a
        // missing argument as above.
        var postgres = await RunAsync("backup", Path.Combine(Path.GetTempPath(), "x.db"), "--PostgresConnection=Host=127.0.0.1;Password=hunter2secret");
        Assert.Equal(1, postgres.Exit);
        Assert.Contains("pg_dump", postgres.Error);
        Assert.DoesNotContain("hunter2secret", postgres.Error);
    }
}
