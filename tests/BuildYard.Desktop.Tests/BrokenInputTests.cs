/*
 * Runs the game on input it must refuse, or survive with a warning, and checks how it ends. Cases
 * is the one table: ContentRows and CommandLineRows split its names by whether a row breaks a copy
 * of the content, and the two test classes pass each name to RunRow. RunRow prepares the folders,
 * starts the executable as a process of its own and checks exit code, output and peak memory. It
 * adds the folders it makes to the caller's list, and Dispose deletes them through Scratch. Two
 * further tests cover a data folder that is a file, run within the test process, and settings from
 * environment variables.
 */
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
    /// <summary>
    /// Used as the data folder by rows that don't name their own. xUnit makes a new instance for
    /// each row, so rows don't share it.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("by-broken-data-").FullName;
    /// <summary>
    /// Folders that RunRow creates, both copies of the content and scratch folders.
    /// </summary>
    readonly List<string> copies = new();

    /// <summary>A case: how to break a copy of the content (or null), the arguments, the exit code and a pattern the output must match.</summary>
    public sealed record Case(Action<string>? Break, string[] Args, int Exit, string Pattern)
    {
        /// <summary>Prepares the row's scratch folder (links, response files) before the run.</summary>
        public Action<string>? Scratch { get; init; }
        /// <summary>
        /// For rows that need named pipes, symbolic links or paths such as /dev/zero. On Windows
        /// RunRow returns before doing anything, so such a row counts as passed there.
        /// </summary>
        public bool UnixOnly { get; init; }
        /// <summary>True where the row cannot say anything on this machine.</summary>
        public Func<bool>? Skip { get; init; }
    }

    /// <summary>
    /// Puts the YAML directly behind the first "objects:" line, so it becomes the first object of
    /// the file. The text must be indented by two spaces like its neighbours and end with a line
    /// feed, and the file must end its lines with bare line feeds for the search to match.
    /// </summary>
    static void Insert(string root, string file, string objectYaml)
    {
        var path = Path.Combine(root, file);
        var text = File.ReadAllText(path);
        var at = text.IndexOf("objects:\n", StringComparison.Ordinal) + "objects:\n".Length;
        File.WriteAllText(path, text.Insert(at, objectYaml));
    }

    /// <summary>A picture that refers to <paramref name="target"/>: refused at its line, naming the target.</summary>
    static Case Refers(string element, string target) => new(Write("art/ui/banner.svg",
        "<svg xmlns=\"http://www.w3.org/2000/svg\" xmlns:xlink=\"http://www.w3.org/1999/xlink\" width=\"10\" height=\"10\">\n" + element + "\n</svg>\n"),
        Check, 1, $@"^art/ui/banner\.svg:2: refers to '{System.Text.RegularExpressions.Regex.Escape(target)}' outside this file");

    /// <summary>Ten levels of ten uses each: 3 KB that would draw ten billion elements.</summary>
    static string FanOut()
    {
        // l1 uses l0 ten times, l2 uses l1 ten times, and so on; level 5 already stands for
        // 100,000 rectangles. The file itself has little more than a hundred elements, so it
        // passes the limits on bytes and on written elements, and only the limit of 50,000 on
        // expanded ones can stop it.
        var text = new System.Text.StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"><defs><rect id=\"l0\" width=\"1\" height=\"1\"/>\n");
        for (var level = 1; level <= 10; level++)
            text.Append($"<g id=\"l{level}\">").Append(string.Concat(Enumerable.Repeat($"<use href=\"#l{level - 1}\"/>", 10))).Append("</g>\n");
        return text.Append("</defs><use href=\"#l10\"/></svg>\n").ToString();
    }

    /// <summary>
    /// Returns an action and touches no file yet; RunRow calls it later with the root of a fresh
    /// copy.
    /// </summary>
    static Action<string> Object(string yaml) => root => Insert(root, "scenes/home.yaml", yaml);
    /// <summary>
    /// Replaces the whole file, or creates it where the content has none of that name. Like Object,
    /// it only returns the action.
    /// </summary>
    static Action<string> Write(string file, string text) => root => File.WriteAllText(Path.Combine(root, file), text);
    /// <summary>
    /// Must stand above Cases: static fields are initialised in the order they are written, so
    /// further down it would still be null when the rows take it.
    /// </summary>
    static readonly string[] Check = ["--check"];

    /// <summary>
    /// The first list holds 9 strings and each of the eight after it holds the one before 9 times,
    /// so the last stands for 9^9 = 387,420,489 strings in a few short lines. The keys are indented
    /// by four spaces to belong to the object "bomb".
    /// </summary>
    static string AliasBomb()
    {
        var lines = new List<string> { "    tag: &l0 [lol, lol, lol, lol, lol, lol, lol, lol, lol]" };
        for (var i = 1; i < 9; i++) lines.Add($"    anchors{i}: &l{i} [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 9))}]");
        return "  - name: bomb\n" + string.Join("\n", lines) + "\n";
    }

    /// <summary>
    /// Each pattern is searched for in standard output followed by standard error, and ^ matches at
    /// the start of any line. Most rows expect exit code 1; those expecting 0 show input that is
    /// accepted, or only warned about. The key is the test's name and must be unique: a second
    /// entry with the same key would silently replace the first, and that row would no longer run.
    /// </summary>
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
            "warning: scenes/pipe.yaml: not a regular file")
        { UnixOnly = true },
        ["particle pool of 2147483647"] = new(root =>
            {
                var path = Path.Combine(root, "templates", "particle.yaml");
                // 2147483647 still fits an int, so it is the range check that has to refuse it,
                // not the parser. The row relies on "max: 16" in the shipped template; if that
                // text changes, Replace does nothing and the row fails on its exit code.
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
        // Command lines a child (or a stray script) might type.
        ["response file of a folder"] = new(null, ["@{scratch}"], 1, "Unrecognized command or argument '@.*by-scratch-[^']*'"),
        ["response file naming itself"] = new(null, ["@{scratch}/self"], 1, "Unrecognized command or argument '@.*/self'")
        { Scratch = dir => File.WriteAllText(Path.Combine(dir, "self"), $"@{Path.Combine(dir, "self")}\n") },
        ["response file without end"] = new(null, ["@/dev/zero"], 1, "Unrecognized command or argument '@/dev/zero'") { UnixOnly = true },
        ["--screenshot ''"] = new(null, ["--screenshot", ""], 1, "^--screenshot expects a PNG file name, not ''"),
        ["--data-dir ''"] = new(null, ["--headless", "--frames", "1", "--data-dir", ""], 1, "^--data-dir expects a folder, not ''"),
        ["--data-dir ' '"] = new(null, ["--headless", "--frames", "1", "--data-dir", " "], 1, "^--data-dir expects a folder, not ' '"),
        ["--data-dir /proc/1/root"] = new(null, ["--headless", "--frames", "1", "--data-dir", "/proc/1/root"], 1,
            "The data folder /proc/1/root is not a folder this game can open")
        { UnixOnly = true, Skip = () => Directory.Exists("/proc/1/root") },
        ["--data-dir a symlink loop"] = new(null, ["--headless", "--frames", "1", "--data-dir", "{scratch}/a"], 1,
            "The data folder .*/a is a symbolic link that cannot be followed .*: it loops or names itself")
        { UnixOnly = true, Scratch = dir => { File.CreateSymbolicLink(Path.Combine(dir, "a"), "b"); File.CreateSymbolicLink(Path.Combine(dir, "b"), "a"); } },
        ["--data-dir a link to itself"] = new(null, ["--headless", "--frames", "1", "--data-dir", "{scratch}/self"], 1,
            "The data folder .*/self is a symbolic link that cannot be followed .*: it loops or names itself")
        { UnixOnly = true, Scratch = dir => File.CreateSymbolicLink(Path.Combine(dir, "self"), "self") },
        ["several wrong settings"] = new(null, ["--check", "--set", "TestMode=maybe", "--set", "StoreHots=x", "--set", "WebTimeoutSeconds=soon"], 1,
            @"(?s)^(?=.*--set StoreHots: Unknown setting)(?=.*--set TestMode: Setting TestMode must be true or false)(?=.*--set WebTimeoutSeconds: Setting WebTimeoutSeconds must be)"),

        // Settings and YAML beyond their sizes, or of the wrong shape.
        ["settings.json of 2 MiB"] = new(Write("settings.json", "{\n  \"TestMode\": true,\n  \"StoreHost\": \"" + new string('x', 2 << 20) + "\"\n}\n"), Check, 1,
            @"^settings\.json: the file is \d+ bytes; settings are read from at most 1048576 bytes"),
        ["settings.json a top-level list"] = new(Write("settings.json", "\n[1, 2]\n"), Check, 1, @"^settings\.json:2: .*must be an object"),
        ["YAML over 4 MiB"] = new(root => File.AppendAllText(Path.Combine(root, "scenes", "home.yaml"), "# " + new string('x', 5 << 20) + "\n"), Check, 1,
            @"^scenes/home\.yaml:\d+: the file is \d+ bytes; at most 4194304 are read"),

        // Pictures that would hang, exhaust memory or reach outside.
        ["SVG use cycle through two groups"] = new(Write("art/ui/banner.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">
            <g id="a"><use href="#a"/><use href="#b"/></g><g id="b"><use href="#a"/></g></svg>
            """), Check, 1, @"^art/ui/banner\.svg:2: its references form a cycle"),
        ["SVG use fan-out 10 x 10"] = new(Write("art/ui/banner.svg", FanOut()), Check, 1,
            @"^art/ui/banner\.svg:\d+: the SVG expands to more than 50000 elements"),
        ["SVG of a million elements"] = new(Write("art/ui/banner.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">""" + string.Concat(Enumerable.Repeat("<g/>", 1_000_000)) + "</svg>"),
            Check, 1, @"^art/ui/banner\.svg:1: the SVG file is \d+ bytes; at most 1048576"),
        ["SVG of 20,000 elements"] = new(Write("art/ui/banner.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">""" + string.Concat(Enumerable.Repeat("<g/>\n", 20_000)) + "</svg>"),
            Check, 1, @"^art/ui/banner\.svg:\d+: the SVG has more than 10000 elements"),
        ["SVG cycle in play"] = new(Write("art/ui/banner.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" width="10" height="10">
            <g id="a"><use href="#a"/></g></svg>
            """), ["--headless", "--frames", "5"], 1, @"art/ui/banner\.svg:2: its references form a cycle"),
        ["SVG reusing its own parts passes"] = new(Write("art/ui/banner.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" width="100" height="20">
            <defs><linearGradient id="g"><stop offset="0" stop-color="#f00"/></linearGradient><linearGradient id="h" xlink:href="#g"/>
            <g id="w"><circle r="2" style="fill: url( '#h' )"/><rect width="1" height="1" fill="url(#g)"/></g></defs>
            """ + string.Concat(Enumerable.Range(0, 20).Select(i => $"<use href=\"#w\" x=\"{i * 5}\"/>")) + "</svg>"), Check, 0, "^Content OK"),
        ["SVG image over http"] = Refers("""<image href="http://127.0.0.1:9/x.png" width="5" height="5"/>""", "http://127.0.0.1:9/x.png"),
        ["SVG use of a file://"] = Refers("""<use xlink:href="file:///etc/passwd#x"/>""", "file:///etc/passwd#x"),
        ["SVG image of /dev/zero"] = Refers("""<image href="/dev/zero"/>""", "/dev/zero"),
        ["SVG image escaping art"] = Refers("""<image href="../../settings.json"/>""", "../../settings.json"),
        ["SVG image of data:"] = Refers("""<image href="data:image/png;base64,AAAA"/>""", "data:image/png;base64,AAAA"),
        ["SVG fill from another file"] = Refers("""<rect width="5" height="5" style="fill: url('other.svg#p')"/>""", "other.svg#p"),
        ["SVG filter from http"] = Refers("""<rect width="5" height="5" filter="url(http://127.0.0.1:9/f.svg#f)"/>""", "http://127.0.0.1:9/f.svg#f"),
        ["SVG font-face in a style"] = Refers("""<style>@font-face { font-family: x; src: url(http://127.0.0.1:9/f.ttf) }</style>""", "http://127.0.0.1:9/f.ttf"),
        ["SVG style @import"] = Refers("""<style>@import "http://127.0.0.1:9/s.css";</style>""", "@import"),
        ["SVG script"] = new(Write("art/ui/banner.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><script>x()</script></svg>"""),
            Check, 1, @"^art/ui/banner\.svg:1: <script> is not allowed in art"),
        ["SVG stylesheet link"] = new(Write("art/ui/banner.svg", "<?xml-stylesheet href=\"http://127.0.0.1:9/s.css\"?>\n<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>"),
            Check, 1, @"^art/ui/banner\.svg:1: a stylesheet link \(xml-stylesheet\) is not allowed"),
        ["directory link to / in content"] = new(root => Directory.CreateSymbolicLink(Path.Combine(root, "art", "everything"), "/"), Check, 0,
            @"warning: art/everything: a link to the folder /; not walked")
        { UnixOnly = true },
        ["a link to itself in content"] = new(root => File.CreateSymbolicLink(Path.Combine(root, "art", "self.svg"), "self.svg"), Check, 0,
            @"warning: art/self\.svg: a symbolic link that loops or names itself; skipped")
        { UnixOnly = true },

        // Within each limit, but together far beyond what a frame can draw.
        ["looping clip of 1e-10 s"] = new(Write("clips/tiny.yaml", "length: 1e-10\nloop: true\n"), Check, 1,
            @"^clips/tiny\.yaml:1: a looping clip lasts at least 0\.01 s, not 1E-10"),
        ["40 emitters at every particle limit"] = new(Object(string.Concat(Enumerable.Range(0, 40).Select(i =>
            $"  - name: storm{i}\n    particles: {{ burst: 10000, rate: 10000, max: 10000, loop: true, lifetime: 3600, startSize: 20000, endSize: 20000, playOnStart: true }}\n"))),
            Check, 1, @"^scenes/home\.yaml:\d+: the particles of 'storm0' bring this file's emitters to 10000 particles .* together they may hold at most 1000"),
        ["3,000,000 characters at size 1000"] = new(Object("  - name: wall\n    canvas: { screen: true }\n    children:\n      - name: words\n        text: { text: \"" + new string('W', 3_000_000) + "\", size: 1000 }\n"),
            Check, 1, @"^scenes/home\.yaml:\d+: the text of 'wall/words' brings this file's texts to \d+ characters"),
        ["a scene's art beyond its total"] = new(root =>
            {
                // Calls the returned action at once, on the same copy. 4096 x 4096 is the largest
                // size a single picture may have and already equals the 16,777,216 pixels a scene
                // may use, so the scene's other pictures push the sum over the limit.
                Write("art/ui/huge.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="4096" height="4096"/>""")(root);
                // The picture has to be used by an object, since the total is taken over the art a
                // scene refers to. The name leaves out "art/" and ".svg".
                Object("  - name: huge\n    sprite: { art: ui/huge }\n")(root);
            }, Check, 1, @"^scenes/home\.yaml:1: its \d+ pictures add up to \d+ pixels at their native sizes; a scene or template may use at most 16777216"),

        // Templates the game's code spawns by name, deleted or emptied.
        ["CrossPromotion template deleted"] = new(root => File.Delete(Path.Combine(root, "templates", "CrossPromotion.yaml")), Check, 1,
            @"^scenes/shared/adsManager\.yaml:\d+: AdsManager on 'adsManager' instantiates the template 'CrossPromotion', which is missing"),
        ["an effect template deleted"] = new(root => File.Delete(Path.Combine(root, "templates", "sandSmoke.yaml")), Check, 1,
            @"^scenes/game/level\d+\.yaml:\d+: controlAnimation on '.*' instantiates the template 'sandSmoke', which is missing"),
        ["a named effect deleted"] = new(root => File.Delete(Path.Combine(root, "templates", "houseBurst.yaml")), Check, 1,
            @"missing template 'houseBurst' \(no file templates/houseBurst\.yaml\) for field 'namePrticle'"),
        ["an empty template in play"] = new(Write("templates/particle.yaml", "objects: []\n"), ["--headless", "--autoplay", "--scene", "game"], 0,
            @"Effect template 'particle' could not be started: templates/particle\.yaml:1: a template needs exactly one root object"),
        ["CRLF and BOM"] = new(root =>
            {
                var path = Path.Combine(root, "scenes", "home.yaml");
                // WriteAllText writes no byte order mark by itself, so it is put in front as a
                // character. The content stays correct, and the row expects "Content OK" with exit
                // code 0.
                File.WriteAllText(path, "\uFEFF" + File.ReadAllText(path).Replace("\n", "\r\n"));
            }, Check, 0, "^Content OK"),
    };


    /// <summary>
    /// Makes the pipe with the system's mkfifo tool and waits for it to finish, so the pipe exists
    /// before the game looks at the folder. Opening a pipe that nobody writes to would block, so
    /// the game has to recognise it without reading it.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
    }

    /// <summary>
    /// Hands out names rather than the cases themselves: a case holds delegates, which xUnit cannot
    /// serialise, while a string lets it list and run each row separately.
    /// </summary>
    public static TheoryData<string> ContentRows => new(Cases.Where(c => c.Value.Break is not null).Select(c => c.Key));
    /// <summary>
    /// Rows that leave the content alone. Some of them still prepare a scratch folder.
    /// </summary>
    public static TheoryData<string> CommandLineRows => new(Cases.Where(c => c.Value.Break is null).Select(c => c.Key));

    /// <summary>The most a row may take of memory, measured on the real executable that runs it.</summary>
    public const long PeakLimitBytes = 500L << 20;

    /// <summary>
    /// The list goes along so that Dispose can delete the folders even when an assertion in RunRow
    /// throws.
    /// </summary>
    [Theory, MemberData(nameof(ContentRows))]
    public void Broken_content_ends_with_a_clear_message_and_its_exit_code(string name) => RunRow(name, data, copies);

    /// <summary>
    /// Runs one row in the real executable: its exit code, its message, no stack trace, within 60 s and
    /// under <see cref="PeakLimitBytes"/> of peak memory. "{scratch}" in an argument is a fresh folder the
    /// row's <see cref="Case.Scratch"/> prepared.
    /// </summary>
    internal static void RunRow(string name, string data, List<string> copies)
    {
        var c = Cases[name];
        if (OperatingSystem.IsWindows() && c.UnixOnly) return;
        // Asked only when the row is about to run. Without a Skip the comparison is null == true,
        // which is false, so the row runs. /proc/1/root, for example, can be opened by a
        // privileged user, and then there is no refusal to check.
        if (c.Skip?.Invoke() == true) return;
        var scratch = Directory.CreateTempSubdirectory("by-scratch-").FullName;
        // Noted before Scratch runs, so the folder is cleaned up even if preparing it fails.
        copies.Add(scratch);
        // Links and response files must be in place before the game starts, as it looks at them
        // while reading its arguments.
        c.Scratch?.Invoke(scratch);
        // Turns "{scratch}/a" into a path inside the new folder; arguments without the mark stay
        // as they are.
        var args = c.Args.Select(a => a.Replace("{scratch}", scratch, StringComparison.Ordinal)).ToList();
        if (c.Break is not null)
        {
            // Each row breaks a full copy of its own, so the shipped content stays whole and no
            // row sees another's damage.
            var root = ContentFolders.CopyOfShipped();
            copies.Add(root);
            c.Break(root);
            args.AddRange(["--content", root]);
        }
        // Keeps the run's files in the test's folder. It is left out where the row tests
        // --data-dir itself, and where an argument starts with @, so that such a command line
        // reaches the game just as the row wrote it.
        if (!args.Contains("--data-dir") && !args.Any(a => a.StartsWith('@'))) args.AddRange(["--data-dir", data]);

        var run = BuildYardProcess.Run(args, timeoutSeconds: 60);

        // Joined so that a row need not say which stream carries its message. The line feed
        // between them lets ^ match the first line of the error stream too.
        var all = $"{run.Output}\n{run.Error}";
        // Checked first, with all the output in the failure text, because a wrong exit code is
        // best explained by what the game printed.
        Assert.True(run.ExitCode == c.Exit, $"{name}: exit {run.ExitCode}, expected {c.Exit}\n{all}");
        // Multiline lets ^ match at each line. The row with several wrong settings adds (?s) and
        // lookaheads, so its three messages may come in any order but must all be there.
        Assert.Matches(new System.Text.RegularExpressions.Regex(c.Pattern, System.Text.RegularExpressions.RegexOptions.Multiline), all);
        // The first half matches a .NET stack frame, an indented line such as "   at
        // Type.Method(", and the second half the runtime's own report of a crash.
        Assert.DoesNotMatch(@"(?m)^\s+at \S+\(|Unhandled exception", all);
        // Shifting right by 20 turns bytes into units of 1,048,576 for the message.
        Assert.True(run.PeakBytes < PeakLimitBytes, $"{name}: peak memory {run.PeakBytes >> 20} MB");
    }

    /// <summary>
    /// Runs inside the test process: CommandLine.Run and Launcher.Run take their writers as
    /// arguments, so the error text can be caught in a StringWriter without starting the
    /// executable.
    /// </summary>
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
        // The name of the setting is what follows BUILDYARD_, and the message repeats it in
        // capitals as it was given. Letter case doesn't matter for a match: TESTMODE below is
        // recognised as TestMode, and only its value is refused.
        var unknown = BuildYardProcess.Run(["--check"], new Dictionary<string, string?> { ["BUILDYARD_STOREHOTS"] = "x" });
        Assert.True(unknown.ExitCode == 1, unknown.ToString());
        Assert.Contains("environment variable BUILDYARD_STOREHOTS: Unknown setting 'STOREHOTS'", unknown.Output + unknown.Error);

        // The same check has to hold when the game is really started and not just under --check;
        // here the message must be on the error stream.
        var wrong = BuildYardProcess.Run(["--headless", "--frames", "1", "--data-dir", data], new Dictionary<string, string?> { ["BUILDYARD_TESTMODE"] = "maybe" });
        Assert.True(wrong.ExitCode == 1, wrong.ToString());
        Assert.Contains("environment variable BUILDYARD_TESTMODE: Setting TestMode must be true or false", wrong.Error);
    }

    public void Dispose()
    {
        if (!Directory.Exists(data)) return;
        Directory.Delete(data, recursive: true);
        // These folders may hold links, one of them to "/", so they go through Scratch.Delete and
        // not straight to Directory.Delete.
        foreach (var c in copies) Scratch.Delete(c);
    }
}

/// <summary>The command-line rows of the same table, beside the content rows so both run at once.</summary>
public sealed class BrokenCommandLineTests : IDisposable
{
    /// <summary>
    /// A data folder and a list of its own, so this class shares no changing state with
    /// BrokenInputTests while both run.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("by-broken-cli-").FullName;
    readonly List<string> scratch = new();

    /// <summary>
    /// MemberType is needed because the rows are a property of another class. The work is done by
    /// the same RunRow, so both halves of the table meet the same checks.
    /// </summary>
    [Theory, MemberData(nameof(BrokenInputTests.CommandLineRows), MemberType = typeof(BrokenInputTests))]
    public void A_broken_command_line_ends_with_a_clear_message_and_its_exit_code(string name) => BrokenInputTests.RunRow(name, data, scratch);

    public void Dispose()
    {
        Directory.Delete(data, recursive: true);
        // Rows of this table leave links that point at each other or at themselves.
        foreach (var s in scratch) Scratch.Delete(s);
    }
}

/// <summary>
/// Cleans up after the rows that make links. Once Unlink has been through the folder, the recursive
/// delete meets only real files and folders.
/// </summary>
static class Scratch
{
    /// <summary>Deletes a throw-away folder, removing its links first so no delete ever follows one (a row links to "/").</summary>
    public static void Delete(string folder)
    {
        Unlink(folder);
        Directory.Delete(folder, recursive: true);
    }

    // Walked by hand: the library's recursive enumeration follows links to folders.
    static void Unlink(string folder)
    {
        // ToList takes the names before anything is removed, so the walk doesn't depend on a
        // listing that changes under it.
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder).ToList())
        {
            // The test for a link has to come first: Directory.Exists follows links, so for a link
            // to "/" it would answer true and the walk would carry on through the whole file
            // system. LinkTarget is also set when the target is missing or loops, and unlink
            // removes the link itself and leaves its target alone. The call exists on Unix only;
            // the rows that make links are marked UnixOnly.
            if (new FileInfo(entry).LinkTarget is not null) Mono.Unix.Native.Syscall.unlink(entry);
            else if (Directory.Exists(entry)) Unlink(entry);
        }
    }
}
