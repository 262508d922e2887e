/*
 * Tests the command line mostly from outside: BuildYardProcess starts the executable, and the
 * assertions read its exit code, its two output streams and the files left in the data folder. The
 * last two tests call the CommandLine parser directly, in this process. Failing content comes from
 * BrokenCopy, which damages a temporary copy so that the shipped files stay intact. xUnit creates
 * a new instance for each test case, so each has its own data folder and list of copies, which
 * Dispose removes.
 */
using System.Text.RegularExpressions;

namespace BuildYard.Desktop.Tests.Executable;

public sealed partial class CommandLineTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-cli-").FullName;
    readonly List<string> copies = new();

    /// <summary>
    /// Multiline lets ^ and $ match at each line of the output, so a line such as
    /// "scenes/home.yaml:12: message" is found among others. The file group accepts forward slashes
    /// only, so reported paths must use them on every system.
    /// </summary>
    [GeneratedRegex(@"^(?<file>[\w/.-]+\.yaml):(?<line>\d+): .+$", RegexOptions.Multiline)]
    private static partial Regex ProblemLine();

    string BrokenCopy()
    {
        var root = ContentFolders.CopyOfShipped();
        copies.Add(root);
        // An unknown component in the home scene, and one in a template.
        Break(Path.Combine(root, "scenes", "home.yaml"));
        Break(Path.Combine(root, "templates", "particle.yaml"));
        return root;
    }

    /// <summary>
    /// Inserts an object with an unregistered component type as the first entry of the list. The
    /// file must contain "objects:" followed by a bare line feed, since the insertion point is that
    /// marker's index plus its 9 characters.
    /// </summary>
    static void Break(string file)
    {
        var text = File.ReadAllText(file);
        var at = text.IndexOf("objects:\n", StringComparison.Ordinal) + "objects:\n".Length;
        File.WriteAllText(file, text.Insert(at, "  - name: broken\n    components:\n      - type: noSuchComponent\n"));
    }

    [Fact]
    public void Check_passes_on_the_shipped_content()
    {
        var run = BuildYardProcess.Run(["--check", "--content", ContentFolders.Shipped]);
        // Passing run.ToString() as the message makes a failure show the child's exit code and
        // both streams, which a plain comparison of exit codes would not.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.StartsWith("Content OK", run.Output.Trim());
    }

    [Fact]
    public void Check_lists_each_problem_as_file_line_message_and_fails()
    {
        var run = BuildYardProcess.Run(["--check", "--content", BrokenCopy()]);

        Assert.True(run.ExitCode == 1, run.ToString());
        // Both damaged files must be listed, which shows that the check carries on after the first
        // problem.
        var files = ProblemLine().Matches(run.Output).Select(m => m.Groups["file"].Value).ToList();
        Assert.Contains("scenes/home.yaml", files);
        Assert.Contains("templates/particle.yaml", files);
        Assert.Contains("noSuchComponent", run.Output);
    }

    /// <summary>
    /// Here the problem is expected on the error stream, whereas --check prints its list to
    /// standard output.
    /// </summary>
    [Fact]
    public void A_start_scene_that_fails_names_the_file_and_line_and_exits_1()
    {
        var broken = BuildYardProcess.Run(["--headless", "--frames", "5", "--content", BrokenCopy(), "--data-dir", data]);
        Assert.True(broken.ExitCode == 1, broken.ToString());
        Assert.Matches(@"scenes/home\.yaml:\d+: .*noSuchComponent", broken.Error);

        var missing = BuildYardProcess.Run(["--headless", "--scene", "nowhere", "--data-dir", data]);
        Assert.True(missing.ExitCode == 1, missing.ToString());
        Assert.Contains("No scene named 'nowhere'", missing.Error);
    }

    [Fact]
    public void Headless_runs_the_frames_asked_for_and_logs_to_the_data_folder()
    {
        var run = BuildYardProcess.Run(["--headless", "--frames", "120", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Scene 'home' loaded", File.ReadAllText(Path.Combine(data, "buildyard.log")));
    }

    /// <summary>
    /// The test process holds the lock while the child runs on the same folder. The second pattern
    /// looks for stack trace lines such as "   at Type.Method(", so the child has to report the
    /// conflict without dumping an exception.
    /// </summary>
    [Fact]
    public void A_second_copy_on_a_held_data_folder_plays_through_and_writes_nothing_there()
    {
        using (var first = BuildYard.Runtime.Storage.DataFolderLock.TryAcquire(data, out _, out _))
        {
            Assert.NotNull(first);
            var run = BuildYardProcess.Run(["--headless", "--autoplay", "--scene", "home", "--frames", "600", "--data-dir", data]);
            Assert.Contains("another copy of BuildYard is using the data folder", run.Error);
            Assert.DoesNotMatch(@"(?m)^\s+at \S+\(", run.Error);
        }
        // Checked after the lock is released: its file stays behind and must be the only one, so
        // the child left no log there.
        Assert.Equal([BuildYard.Runtime.Storage.DataFolderLock.FileName], Directory.GetFiles(data).Select(f => Path.GetFileName(f)));
    }

    [Fact]
    public void Headless_autoplay_reports_each_stage_and_finishes()
    {
        // No --frames is given, so the run has to end by itself; otherwise the helper's default
        // limit of 120 seconds kills it and throws.
        var run = BuildYardProcess.Run(["--headless", "--autoplay", "--scene", "game", "--data-dir", data]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"(?m)^Completed stage: \S.*$", run.Output);
        Assert.Contains("Autoplay finished", run.Output);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_attempted_and_the_exit_code_is_2()
    {
        if (!OperatingSystem.IsLinux()) return;   // other systems always have a desktop
        // Null removes a variable from the child's environment. Both go, so a developer's own X11
        // or Wayland session cannot supply the display that must be absent here.
        var run = BuildYardProcess.Run(["--data-dir", data], new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains("needs a display", run.Error);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--set", "novalue")]
    [InlineData("--bogus")]
    [InlineData("--replay")]
    public void Bad_options_are_refused_before_anything_runs(params string[] args)
    {
        var run = BuildYardProcess.Run([.. args, "--headless", "--data-dir", data]);
        Assert.NotEqual(0, run.ExitCode);
        // A started run writes this log, as the headless test above shows, so its absence is the
        // sign that the options were refused first.
        Assert.False(File.Exists(Path.Combine(data, "buildyard.log")), "nothing should have started");
    }

    /// <summary>
    /// The first row passes no arguments at all. Others cover the "--name=value" spelling and a
    /// --help that follows an ordinary option, so looking at the first argument alone would not be
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--scene", "game", "--data-dir", "d", "--frames", "5", "--autoplay", "--replay")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--check")]
    [InlineData(false, "--screenshot=shot.png")]
    [InlineData(false, "--prepare-art", "out")]
    [InlineData(false, "--scene", "home", "--help")]
    [InlineData(false, "-?")]
    [InlineData(false, "--version")]
    public void Only_a_plain_window_start_opens_the_window_while_the_options_are_read(bool plain, params string[] args)
    {
        Assert.Equal(plain, BuildYard.Desktop.Cli.CommandLine.PlainWindowRun(args));
    }

    /// <summary>
    /// A successful read carries Options and exit code 0; a refused one carries null Options, a
    /// non-zero code and a message in the error writer.
    /// </summary>
    [Fact]
    public void Reading_the_command_line_gives_the_options_or_the_exit_code_and_message_of_a_run_that_asked_for_none()
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        var read = BuildYard.Desktop.Cli.CommandLine.Read(["--scene", "game", "--frames", "3"], output, error);
        Assert.Equal(("game", 3, 0), (read.Options!.Scene, read.Options.Frames, read.ExitCode));

        var bad = BuildYard.Desktop.Cli.CommandLine.Read(["--frames", "0"], output, error);
        Assert.Null(bad.Options);
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("--frames expects a whole number", error.ToString());
    }

    public void Dispose()
    {
        Directory.Delete(data, recursive: true);
        foreach (var c in copies) Directory.Delete(c, recursive: true);
    }
}
