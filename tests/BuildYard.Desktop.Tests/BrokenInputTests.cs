using System.Diagnostics;
using BuildYard.Desktop.Cli;
using BuildYard.Desktop.Hosting;
using BuildYard.Desktop.Tests.Executable;

namespace BuildYard.Desktop.Tests;

/// <summary>
/// The host, in process, on broken command lines and mutated copies of the shipped content: every case
/// ends with its exit code and a clear message (file:line where a file is at fault), never a crash, a
/// hang or a stack trace.
/// </summary>
public sealed class BrokenInputTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-broken-data-").FullName;
    readonly List<string> copies = new();

    /// <summary>A case: how to break a copy of the content (or null), the arguments, the exit code and a pattern the output must match.</summary>
    public sealed record Case(Action<string>? Break, string[] Args, int Exit, string Pattern);

    static void Insert(string root, string file, string objectYaml)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        var at = text.IndexOf("objects:\n", StringComparison.Ordinal) + "objects:\n".Length;
        File.WriteAllText(path, text.Insert(at, objectYaml));
    }

    static Action<string> Object(string yaml) => root => Insert(root, "scenes/home.yaml", yaml);
    static Action<string> Write(string file, string text) => root => File.WriteAllText(Path.Combine(root, file), text);
    static readonly string[] Check = ["--check"];

    static string AliasBomb()
    {
        var lines = new List<string> { "    tag: &l0 [lol, lol, lol, lol, lol, lol, lol, lol, lol]" };
        for (var i = 1; i < 9; i++) lines.Add($"    anchors{i}: &l{i} [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 9))}]");
        return "  - name: bomb\n" + string.Join("\n", lines) + "\n";
    }

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["--frames abc"] = new(null, ["--headless", "--frames", "abc"], 1, "^--frames expects a whole number from 1 to \\d+, not 'abc'"),
        ["--frames too many"] = new(null, ["--headless", "--frames", "99999999999"], 1, "--frames expects a whole number .* not '99999999999'"),
        ["--frames 0"] = new(null, ["--headless", "--frames", "0"], 1, "--frames expects a whole number"),
        ["unknown option"] = new(null, ["--bogus"], 1, "Unrecognized command or argument '--bogus'"),
        ["--set without value"] = new(null, ["--set", "novalue"], 1, "--set expects KEY=VALUE"),
        ["--set unknown key"] = new(null, ["--check", "--set", "StoreHots=x"], 1, "--set StoreHots: Unknown setting 'StoreHots'"),
        ["--content missing"] = new(null, ["--check", "--content", "/nonexistent-buildyard"], 1, "does not exist"),
        ["lists nested 40,000 deep"] = new(Object("  - name: deep\n    tag: " + new string('[', 40_000) + new string(']', 40_000) + "\n"),
            Check, 1, @"scenes/home\.yaml:\d+: lists and mappings nest more than 64 levels deep"),
        ["nesting too deep in play"] = new(Object("  - name: deep\n    tag: " + new string('[', 40_000) + new string(']', 40_000) + "\n"),
            ["--headless", "--frames", "5"], 1, @"scenes/home\.yaml:\d+: lists and mappings nest"),
        ["a named pipe in content"] = new(root => MakeFifo(Path.Combine(root, "scenes", "pipe.yaml")), Check, 0,
            "warning: scenes/pipe.yaml: not a regular file"),
        ["particle pool of 2147483647"] = new(root =>
            {
                var path = Path.Combine(root, "templates", "particle.yaml");
                File.WriteAllText(path, File.ReadAllText(path).Replace("max: 16", "max: 2147483647"));
            }, Check, 1, @"templates/particle\.yaml:\d+: .*particles max .*from 1 to 10000, got '2147483647'"),
        ["a 20000 px picture"] = new(Write("art/ui/banner.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="20000" height="20000"/>"""),
            Check, 1, @"art/ui/banner\.svg:1: the SVG is 20000 x 20000 pixels; at most 4096"),
        ["numbers that are not finite"] = new(Object("  - name: far\n    position: [1e39, .nan]\n"), Check, 1,
            @"scenes/home\.yaml:\d+: .*a list in which '1e39' is not a finite number"),
        ["sounds.yaml that is not YAML"] = new(root => File.AppendAllText(Path.Combine(root, "sounds.yaml"), "broken: [\n"), Check, 1,
            @"^sounds\.yaml:\d+: YAML syntax"),
        ["settings.json value"] = new(root =>
            {
                var path = Path.Combine(root, "settings.json");
                File.WriteAllText(path, File.ReadAllText(path).Replace("\"TestMode\": true", "\"TestMode\": \"maybe\""));
            }, Check, 1, @"^settings\.json:8: Setting TestMode must be true or false, not 'maybe'"),
        ["settings.json unknown key"] = new(Write("settings.json", "{\n  \"StoreHots\": \"x\"\n}\n"), Check, 1,
            @"^settings\.json:2: Unknown setting 'StoreHots'"),
        ["settings.json syntax"] = new(Write("settings.json", "{\n  \"TestMode\": \n"), Check, 1, @"^settings\.json:\d+: "),
        ["button argument that does not parse"] = new(Object("  - name: b\n    size: [10, 10]\n    button: { target: b, operation: SetActive, argument: maybe }\n"),
            Check, 1, @"scenes/home\.yaml:\d+: button operation 'SetActive'"),
        ["duplicate key"] = new(Object("  - name: d\n    tag: a\n    tag: b\n"), Check, 1, @"scenes/home\.yaml:\d+: duplicate key 'tag'"),
        ["tab indentation"] = new(Object("  - name: t\n\ttag: a\n"), Check, 1, @"scenes/home\.yaml:\d+: YAML syntax"),
        ["unknown component"] = new(Object("  - name: u\n    components: [{ type: nope }]\n"), Check, 1, @"scenes/home\.yaml:\d+: unknown component 'nope'"),
        ["wrong type"] = new(Object("  - name: w\n    rotation: steep\n"), Check, 1, @"scenes/home\.yaml:\d+: wrong type for rotation"),
        ["include cycle"] = new(root => File.AppendAllText(Path.Combine(root, "scenes", "shared", "yard.yaml"), "include: [home.yaml]\n"),
            Check, 1, @"scenes/shared/yard\.yaml:\d+: include cycle"),
        ["missing art"] = new(Object("  - name: m\n    sprite: { art: nowhere/none }\n"), Check, 1, @"scenes/home\.yaml:\d+: missing art 'nowhere/none'"),
        ["malformed SVG"] = new(Write("art/ui/banner.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\"\n"), Check, 1, @"art/ui/banner\.svg:\d+: malformed SVG"),
        ["entity bomb SVG"] = new(Write("art/ui/banner.svg", """
            <?xml version="1.0"?>
            <!DOCTYPE svg [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;"><!ENTITY c "&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;">]>
            <svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><text>&c;</text></svg>
            """), Check, 1, @"art/ui/banner\.svg:\d+: "),
        ["alias bomb"] = new(Object(AliasBomb()), Check, 1, @"scenes/home\.yaml:\d+: "),
        ["CRLF and BOM"] = new(root =>
            {
                var path = Path.Combine(root, "scenes", "home.yaml");
                File.WriteAllText(path, "\uFEFF" + File.ReadAllText(path).Replace("\n", "\r\n"));
            }, Check, 0, "^Content OK"),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
    }

    [Theory, MemberData(nameof(CaseNames))]
    public async Task Broken_input_ends_with_a_clear_message_and_its_exit_code(string name)
    {
        var c = Cases[name];
        if (name == "a named pipe in content" && OperatingSystem.IsWindows()) return;
        var args = c.Args.ToList();
        if (c.Break is not null)
        {
            var root = ContentFolders.CopyOfShipped();
            copies.Add(root);
            c.Break(root);
            args.AddRange(["--content", root]);
        }
        if (!args.Contains("--data-dir")) args.AddRange(["--data-dir", data]);

        var output = new StringWriter();
        var error = new StringWriter();
        var run = Task.Run(() => CommandLine.Run([.. args], o => Launcher.Run(o, output, error), output, error));
        var exit = await run.WaitAsync(TimeSpan.FromSeconds(60));

        var all = $"{output}\n{error}";
        Assert.True(exit == c.Exit, $"{name}: exit {exit}, expected {c.Exit}\n{all}");
        Assert.Matches(new System.Text.RegularExpressions.Regex(c.Pattern, System.Text.RegularExpressions.RegexOptions.Multiline), all);
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(|Unhandled exception", all);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_is_named_as_not_a_folder()
    {
        var file = Path.Combine(data, "a-file");
        File.WriteAllText(file, "");
        var error = new StringWriter();
        var exit = CommandLine.Run(["--headless", "--frames", "1", "--data-dir", file], o => Launcher.Run(o, TextWriter.Null, error), TextWriter.Null, error);
        Assert.Equal(1, exit);
        Assert.Contains("is a file, not a folder", error.ToString());
    }

    [Fact]
    public void Environment_settings_are_checked_like_the_command_line_and_named_as_such()
    {
        var unknown = BuildYardProcess.Run(["--check"], new Dictionary<string, string?> { ["BUILDYARD_STOREHOTS"] = "x" });
        Assert.True(unknown.ExitCode == 1, unknown.ToString());
        Assert.Contains("environment variable BUILDYARD_STOREHOTS: Unknown setting 'STOREHOTS'", unknown.Output + unknown.Error);

        var wrong = BuildYardProcess.Run(["--headless", "--frames", "1", "--data-dir", data], new Dictionary<string, string?> { ["BUILDYARD_TESTMODE"] = "maybe" });
        Assert.True(wrong.ExitCode == 1, wrong.ToString());
        Assert.Contains("environment variable BUILDYARD_TESTMODE: Setting TestMode must be true or false", wrong.Error);
    }

    public void Dispose()
    {
        Directory.Delete(data, recursive: true);
        foreach (var c in copies) Directory.Delete(c, recursive: true);
    }
}
