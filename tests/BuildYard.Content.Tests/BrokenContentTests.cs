/*
 * Runs a table of content files, each case with one expected problem, through both ways that
 * problem can surface: the list returned by Check and the ContentException thrown on loading. The
 * constructor lays down a valid base, a case writes its own files over it, and only then is the
 * library opened on the folder. The theory takes the problem from Check as the reference, compares
 * it with the table, and then requires loading to throw an equal one. A separate fact breaks
 * several files at once and looks at the order of the collected problems.
 */
using BuildYard.Runtime;

namespace BuildYard.Content.Tests;

/// <summary>Every broken file is reported at its file and line, by Check and by loading alike.</summary>
public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// folder and one case's broken files can't leak into another.
    /// </summary>
    readonly ContentFolder content = new();

    public BrokenContentTests()
    {
        // The base has to stay free of problems, because the theory accepts exactly one from Check
        // and a second one here would fail every case. Some cases also lean on its names: the
        // animator that plays bounce needs a valid clip calling Hit, so that the missing receiver
        // is the only fault.
        content.Art("body", 100, 50)
            .Write("sounds.yaml", "grab: { wave: square, notes: [C5], step: 0.1 }\n")
            .Write("clips/bounce.yaml", "events: [{ t: 0, call: Hit }]\n")
            .Write("templates/fx.yaml", "objects: [{ name: fx, sprite: { art: body } }]\n");
    }

    public void Dispose() => content.Dispose();

    /// <summary>The files a case writes over the valid base, what it loads, and the problem expected first.</summary>
    public sealed record Case(string[] Files, string File, int Line, string Fragment, string Scene = "s", string? Template = null);

    /// <summary>
    /// Covers the common case of a single scene file that is also where the problem is expected.
    /// The path has to match the record's default scene name "s", since the theory loads that name
    /// and would otherwise not reach the file written here.
    /// </summary>
    static Case Scene(string yaml, int line, string fragment) => new(["scenes/s.yaml", yaml], "scenes/s.yaml", line, fragment);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["yaml syntax"] = Scene("""
            objects:
              - name: a
                tag: x: y
            """, 3, "YAML syntax"),
        ["unclosed list"] = Scene("""
            objects:
              - name: a
                position: [0, 1
              - name: b
            """, 3, "YAML syntax"),
        ["duplicate key"] = Scene("""
            objects:
              - name: a
                tag: x
                tag: y
            """, 4, "duplicate key 'tag'"),
        ["unknown component"] = Scene("""
            objects:
              - name: a
                components:
                  - type: Nope
            """, 4, "unknown component 'Nope'"),
        ["unknown field"] = Scene("""
            objects:
              - name: a
                components:
                  - type: Probe
                    fields:
                      nope: 1
            """, 6, "unknown field 'nope'"),
        ["wrong type"] = Scene("""
            objects:
              - name: a
                components:
                  - type: Probe
                    fields:
                      speed: fast
            """, 6, "wrong type for field 'speed' (float) of Probe on 'a': expected a number, got 'fast'"),
        ["dangling reference"] = Scene("""
            objects:
              - name: a
                components:
                  - type: Probe
                    fields:
                      target: a/none
            """, 6, "dangling reference 'a/none'"),
        ["reference lacking the component"] = Scene("""
            objects:
              - name: a
                components:
                  - type: Probe
                    fields:
                      mover: a
            """, 6, "that object has no Mover component"),
        ["missing art"] = Scene("""
            objects:
              - name: a
                sprite: { art: nope }
            """, 3, "missing art 'nope'"),
        ["missing art in an [Art] field"] = Scene("""
            objects:
              - name: a
                components:
                  - type: Probe
                    fields: { picture: nope }
            """, 5, "missing art 'nope'"),
        ["missing sound"] = Scene("""
            objects:
              - name: a
                audio: { clip: hush }
            """, 3, "missing sound 'hush'"),
        ["missing clip"] = Scene("""
            objects:
              - name: a
                animator: { states: { 0: nope } }
            """, 3, "missing clip 'nope'"),
        ["clip event without a receiver"] = Scene("""
            objects:
              - name: a
                animator: { states: { 0: bounce } }
            """, 3, "calls 'Hit' on 'a': no component there has a public operation of that name"),
        ["broken clip"] = new(["clips/bad.yaml", """
            tracks:
              - property: scale
                keys: [{ t: 0, v: big }]
            """, "scenes/s.yaml", "objects: [{ name: a, animator: { states: { 0: bad } } }]"],
            "clips/bad.yaml", 3, "scale key: expected 2 or 3 numbers, got 'big'"),
        ["button without its operation"] = Scene("""
            objects:
              - name: a
                size: [10, 10]
                button: { operation: Fly }
            """, 4, "button operation 'Fly'"),
        ["button argument that is not a whole number"] = Scene("""
            objects:
              - name: a
                size: [10, 10]
                button: { operation: Jump, argument: high }
                components: [{ type: Mover }]
            """, 4, "Mover.Jump takes int: argument 'high' is not a whole number"),
        ["button operation that can never bind"] = Scene("""
            objects:
              - name: a
                size: [10, 10]
                button: { operation: Hold }
                components: [{ type: Mover }]
            """, 4, "Mover.Hold cannot be called by a button or clip event"),
        ["clip event argument that is not a number"] = new(["clips/lean.yaml", "events: [{ t: 0, call: Lean, argument: far }]\n",
            "scenes/s.yaml", """
            objects:
              - name: a
                components: [{ type: Mover }]
                animator: { states: { 0: lean } }
            """], "scenes/s.yaml", 4, "calls 'Lean' on 'a': Mover.Lean takes float: argument 'far' is not a finite number"),
        ["clip event without the argument its operation needs"] = new(["clips/glow.yaml", "events: [{ t: 0, call: Glow }]\n",
            "scenes/s.yaml", """
            objects:
              - name: a
                components: [{ type: Mover }]
                animator: { states: { 0: glow } }
            """], "scenes/s.yaml", 4, "Mover.Glow takes bool: needs an argument: true or false"),
        ["number that is not finite"] = Scene("""
            objects:
              - name: a
                position: [1e39, .nan]
            """, 3, "a list in which '1e39' is not a finite number"),
        ["particle pool beyond its range"] = Scene("""
            objects:
              - name: a
                particles: { max: 2147483647 }
            """, 3, "expected a whole number from 1 to 10000, got '2147483647'"),
        ["particle duration beyond its range"] = Scene("""
            objects:
              - name: a
                particles: { duration: 1e30 }
            """, 3, "particles duration (float) of 'a': expected a number from 0 to 3600"),
        ["lists nested too deep"] = Scene("objects:\n  - name: a\n    tag: " + new string('[', 40_000) + new string(']', 40_000) + "\n",
            3, "nest more than 64 levels deep"),
        ["sounds.yaml that is not YAML"] = new(["sounds.yaml", "grab: { wave: square, notes: [C5], step: 0.1 }\nclipGet: [\n",
            "scenes/s.yaml", "objects: [{ name: a, audio: { clip: grab } }]\n"], "sounds.yaml", 3, "YAML syntax"),
        ["duplicate sibling"] = Scene("""
            objects:
              - name: a
                children:
                  - name: w
                  - name: w
            """, 5, "duplicate sibling name 'w'"),
        ["unknown key"] = Scene("""
            objects:
              - name: a
                colour: red
            """, 3, "unknown key 'colour' in an object"),
        ["missing include"] = Scene("""
            include: [game/none.yaml]
            objects: []
            """, 1, "missing include 'game/none.yaml'"),
        ["include cycle"] = new(["scenes/s.yaml", "include: [game/loop.yaml]\n", "scenes/game/loop.yaml", "objects: []\ninclude: [s.yaml]\n"],
            "scenes/game/loop.yaml", 2, "include cycle: scenes/s.yaml -> scenes/game/loop.yaml -> scenes/s.yaml"),
        ["template with two roots"] = new(["templates/two.yaml", """
            objects:
              - name: a
              - name: b
            """], "templates/two.yaml", 2, "exactly one root object", Template: "two"),
    };

    /// <summary>
    /// Hands the theory only the names, so each case is listed and run under a readable string, and
    /// the test looks the record up again by that key.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    /// <summary>
    /// Check runs first and its single problem becomes the yardstick for the load, so the two
    /// routes can't drift apart in file, line or wording without failing here.
    /// </summary>
    [Theory, MemberData(nameof(CaseNames))]
    public async Task A_broken_file_is_reported_at_its_line_by_Check_and_by_loading(string name)
    {
        var c = Cases[name];
        // Files holds pairs, path at even and text at odd indexes, so an odd count would run past
        // the end. Write replaces an existing file, which is how the sounds.yaml case swaps the
        // valid base file for a broken one.
        for (var i = 0; i < c.Files.Length; i += 2) content.Write(c.Files[i], c.Files[i + 1]);
        var library = content.Open();

        // Single also guards against follow-on reports: with an unreadable sounds.yaml, the
        // scene's use of grab must not add a missing sound to the syntax problem.
        var problem = Assert.Single(library.Check());
        Assert.Equal((c.File, c.Line), (problem.File, problem.Line));
        Assert.Contains(c.Fragment, problem.Message);

        ContentException thrown;
        // The template case writes no scene, so there is no "s" to prepare, and the template is
        // instantiated directly into a new world. All other cases leave Template null and go
        // through the asynchronous scene load.
        if (c.Template is { } template)
            thrown = Assert.Throws<ContentException>(() => library.Instantiate(template, new World()));
        else
            thrown = await Assert.ThrowsAsync<ContentException>(() => library.PrepareAsync(c.Scene, new Progress<float>(), CancellationToken.None));
        Assert.Equal(problem, thrown.Problem);
        // The exception text has to open with the place, for example "scenes/s.yaml:3: ", so that
        // a log line alone leads to the fault.
        Assert.StartsWith($"{c.File}:{c.Line}: ", thrown.Message);
    }

    [Fact]
    public void Check_collects_the_problems_of_every_file_sorted_by_file_and_line()
    {
        content.Write("scenes/b.yaml", "objects:\n  - name: x\n    sprite: { art: nope }\n  - name: y\n    tag: [1]\n")
            .Write("scenes/a.yaml", "objects:\n  - name: x\n    components: [{ type: Nope }]\n")
            .Write("sounds.yaml", "grab: { wave: hum, notes: [C5], step: 0.1 }\n");

        var problems = content.Open().Check();

        // Compares places only, in sequence: files by path first, then lines within a file, which
        // is why both problems of b stand together between a and sounds.yaml.
        Assert.Equal(
            [("scenes/a.yaml", 3), ("scenes/b.yaml", 3), ("scenes/b.yaml", 5), ("sounds.yaml", 1)],
            problems.Select(p => (p.File, p.Line)));
    }
}
