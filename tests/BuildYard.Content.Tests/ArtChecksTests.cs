/*
 * Tests how a saved checks file spares content loading from parsing SVG art again. Each simulated
 * start builds an ArtChecks from the file, opens the library with it, then calls Save, which is
 * what writes results for the next start. Keys are computed from a picture's bytes, so editing a
 * picture leaves its old entry unmatched. Every test begins with two valid pictures, body and
 * wheel, which is why two entries are expected after an ordinary save.
 */
using BuildYard.Content.Indexing;

namespace BuildYard.Content.Tests;

/// <summary>Pictures that passed the SVG screen at an earlier start are not parsed again while their bytes stay the same.</summary>
public sealed class ArtChecksTests : IDisposable
{
    readonly ContentFolder content = new();
    readonly string checksFile;

    public ArtChecksTests()
    {
        checksFile = Path.Combine(content.Root, "..", "cache", "art-checks");
        content.Art("body", 100, 50).Art("wheel", 30, 30);
    }

    public void Dispose() => content.Dispose();

    ContentLibrary Open(ArtChecks checks) => ContentLibrary.Open(content.Root, checks, typeof(Probe).Assembly);

    static (float, float) SizeOf(ContentLibrary library, string name) => (library.Art[name].Width, library.Art[name].Height);

    /// <summary>
    /// Hashes the file as it is on disk now, so the key changes once content.Art rewrites that
    /// picture.
    /// </summary>
    string KeyOf(string name) => ArtChecks.KeyOf(File.ReadAllBytes(Path.Combine(content.Root, "art", name + ".svg")));

    /// <summary>
    /// Skips the header line, leaving one "key width height" line per picture.
    /// </summary>
    string[] Entries() => File.ReadAllLines(checksFile).Skip(1).ToArray();

    [Fact]
    public void Unchanged_pictures_take_their_size_from_the_checks_and_changed_ones_are_parsed_again()
    {
        var first = new ArtChecks(checksFile);
        Assert.Equal((100f, 50f), SizeOf(Open(first), "body"));
        first.Save();
        Assert.Equal(2, Entries().Length);

        // An entry that says otherwise than the file shows the size came from the checks, not from a parse.
        var lines = File.ReadAllLines(checksFile);
        // Body's bytes stay the same, so its key still matches; only a size read from this entry
        // can come out as 7 by 9 instead of 100 by 50.
        File.WriteAllLines(checksFile, lines.Select(l => l.StartsWith($"{KeyOf("body")} ", StringComparison.Ordinal) ? $"{KeyOf("body")} 7 9" : l));
        content.Art("wheel", 40, 20);
        var second = new ArtChecks(checksFile);
        var library = Open(second);
        Assert.Equal((7f, 9f), SizeOf(library, "body"));
        Assert.Equal((40f, 20f), SizeOf(library, "wheel"));

        // The old wheel's entry goes with the next save; the new one is kept.
        second.Save();
        Assert.Equal(2, Entries().Length);
        Assert.Contains(Entries(), e => e.StartsWith($"{KeyOf("wheel")} 40 20", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_picture_is_never_kept_so_every_start_reports_it()
    {
        content.Write("art/bad.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="10" height="10"><script>x()</script></svg>""");
        // The second pass starts from the file the first one saved, so a rejected picture wrongly
        // recorded as passed would show up there.
        for (var start = 0; start < 2; start++)
        {
            var checks = new ArtChecks(checksFile);
            var library = Open(checks);
            Assert.False(library.Art.ContainsKey("bad"));
            checks.Save();
        }
        Assert.Equal(2, Entries().Length);
    }

    /// <summary>
    /// The last case holds a well-formed body entry before a bad line: body must still measure 100
    /// by 50, so one bad line discards the whole file.
    /// </summary>
    [Theory]
    [InlineData("not a checks file")]
    [InlineData("art-checks 1 rules 0\n{body} 7 9")]
    [InlineData("art-checks 1 rules 1\n{body} 7")]
    [InlineData("art-checks 1 rules 1\n{body} 7 99999")]
    [InlineData("art-checks 1 rules 1\n{body} 7 9\nffff 1 1")]
    public void A_damaged_or_older_checks_file_is_ignored_and_written_anew(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(checksFile)!);
        // Uses body's real key, so an entry wrongly accepted would match and give a width of 7.
        File.WriteAllText(checksFile, text.Replace("{body}", $"{KeyOf("body")}", StringComparison.Ordinal));
        var checks = new ArtChecks(checksFile);
        Assert.Equal((100f, 50f), SizeOf(Open(checks), "body"));
        checks.Save();
        Assert.Equal("art-checks 1 rules 1", File.ReadLines(checksFile).First());
        Assert.Equal(2, Entries().Length);
    }

    [Fact]
    public void Shipped_checks_are_used_and_only_new_passes_go_to_the_players_file()
    {
        var shippedFile = Path.Combine(content.Root, "..", "prepared-art", "art-checks");
        var packaging = new ArtChecks(shippedFile);
        Open(packaging);
        packaging.Save();

        var unchanged = new ArtChecks(checksFile, shippedFile);
        Assert.Equal((30f, 30f), SizeOf(Open(unchanged), "wheel"));
        unchanged.Save();
        // Both pictures were found in the shipped file, so Save has nothing to add and creates no
        // file.
        Assert.False(File.Exists(checksFile));

        content.Art("bucket", 60, 40);
        var added = new ArtChecks(checksFile, shippedFile);
        Assert.Equal((60f, 40f), SizeOf(Open(added), "bucket"));
        added.Save();
        Assert.Equal([$"{KeyOf("bucket")} 60 40"], Entries());
    }
}
