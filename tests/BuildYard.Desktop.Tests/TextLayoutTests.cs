using BuildYard.Desktop.Text;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Tests;

/// <summary>Right-to-left ordering, shaping and fitting of text, with the system's fonts where they are installed.</summary>
public sealed class TextLayoutTests
{
    public static TheoryData<string, string> Orders => new()
    {
        // text, its runs from the left: R for right to left, L for left to right, each with its text
        { "Hold 3 s", "L:Hold 3 s" },
        { "שלום עולם", "R:שלום עולם" },
        { "טוען 50%", "L:50%|R:טוען " },
        { "أصدقاء BuildYard", "L:BuildYard|R:أصدقاء " },
        { "Hi שלום there", "L:Hi |R:שלום|L: there" },
        // A path after a right-to-left word: the left-to-right mark keeps its leading "~/" with it.
        { "נתונים: ~/data", "L:data|R:נתונים: ~/" },
        { "נתונים: \u200E~/data", "L:\u200E~/data|R:נתונים: " },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Runs_read_from_the_left_as_the_eye_sees_them(string text, string expected)
    {
        var runs = Bidi.Runs(text, 0, text.Length).Select(r => (r.RightToLeft ? "R:" : "L:") + text.Substring(r.Start, r.Length));
        Assert.Equal(expected, string.Join("|", runs));
    }

    static FontFace? SystemFace(string language)
    {
        var log = new Log(new MemoryLogSink());
        if (!OperatingSystem.IsLinux() || FontLoader.FontConfigMatch($"sans:bold:lang={language}", log, format: "%{file}\t%{index}") is not { } answer) return null;
        var parts = answer.Split('\t');
        return FontFace.Open(parts[0], parts.Length > 1 ? int.Parse(parts[1]) : 0);
    }

    [Fact]
    public void A_language_no_installed_font_can_show_is_spoken_in_English_with_one_log_line()
    {
        if (SystemFace("en") is not { } latin) return;   // no fonts at all on this machine
        latin.Dispose();
        var sink = new MemoryLogSink();
        // U+0378 is no letter at all, so no font has it.
        var english = new Dictionary<string, string> { ["greeting"] = "Hello" };
        var table = new Runtime.Text.StringTable("xx", new Dictionary<string, string> { ["greeting"] = "Hallo \u0378" }, english);

        var prepared = FontLoader.Prepare(new Log(sink), table);
        using var atlas = prepared.Atlas;

        Assert.Equal(("en", "Hello"), (prepared.Strings.Language, prepared.Strings.Get("greeting")));
        Assert.NotNull(atlas);
        Assert.Single(sink.Lines, l => l.Message.Contains("the game speaks English"));
    }

    /// <summary>The window's warm start reads its atlas (the art cache test compares the pictures drawn from it).</summary>
    [Fact]
    public void A_kept_atlas_is_read_back_with_its_glyphs_and_words_and_a_damaged_one_is_drawn_again()
    {
        if (SystemFace("en") is not { } latin) return;   // no fonts at all on this machine
        latin.Dispose();
        var folder = Directory.CreateTempSubdirectory("by-glyphs-").FullName;
        try
        {
            // A language no font can show: the English it falls back to is kept with the atlas.
            var table = new Runtime.Text.StringTable("xx", new Dictionary<string, string> { ["greeting"] = "Hallo \u0378" },
                new Dictionary<string, string> { ["greeting"] = "Hello" });
            var cache = new GlyphCache(folder);
            var drawn = FontLoader.Prepare(new Log(), table, cache: cache);
            using var first = drawn.Atlas!;
            // Drawn, the faces let Skia go; drawing glyphs again opens it again.
            Assert.All(first.Faces, f => Assert.False(f.SkiaOpened));
            var inked = first.Glyphs.First(g => g.Key.Item1 == 0 && g.Value.Source.Width > 0).Key.Item2;
            using (var outline = first.Faces[0].Skia.GetGlyphPath((ushort)inked))
                Assert.False(outline.Bounds.IsEmpty);

            var sink = new MemoryLogSink();
            var read = FontLoader.Prepare(new Log(sink), table, cache: cache);
            using (var kept = read.Atlas!)
            {
                Assert.Empty(sink.Lines);   // read, not drawn: no font lookup said anything
                Assert.Equal(("en", "Hello"), (read.Strings.Language, read.Strings.Get("greeting")));
                Assert.Equal((first.Width, first.Height, first.Description), (kept.Width, kept.Height, kept.Description));
                Assert.Equal(first.Glyphs.OrderBy(g => g.Key), kept.Glyphs.OrderBy(g => g.Key));
                // Lines sit where they did, and the faces only shape: the glyph rasteriser stays closed.
                Assert.Equal(first.Faces.Select(f => (f.Ascent, f.Descent)), kept.Faces.Select(f => (f.Ascent, f.Descent)));
                Assert.All(kept.Faces, f => Assert.False(f.SkiaOpened));
            }

            var entry = Directory.GetFiles(folder).Single();
            File.WriteAllBytes(entry, File.ReadAllBytes(entry)[..100]);
            var again = FontLoader.Prepare(new Log(sink), table, cache: cache);
            using (again.Atlas)
            {
                Assert.Single(sink.Lines, l => l.Message.Contains("the game speaks English"));
                Assert.Equal(first.Glyphs.Count, again.Atlas!.Glyphs.Count);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>The start's half-size atlas and the full one that follows it are kept apart, each read back as drawn.</summary>
    [Fact]
    public void The_start_atlas_without_the_Latin_supplement_is_kept_apart_from_the_full_one()
    {
        if (SystemFace("en") is not { } latin) return;   // no fonts at all on this machine
        latin.Dispose();
        var folder = Directory.CreateTempSubdirectory("by-glyphs-").FullName;
        try
        {
            var table = new Runtime.Text.StringTable("en", new Dictionary<string, string> { ["greeting"] = "Hello" }, null);
            var cache = new GlyphCache(folder);
            // Both come with a shaper that has shaped already, for the first text written: which of the letters it draws.
            string Drawn(FontAtlas atlas, string letters)
            {
                using var shaper = atlas.TakeShaper()!;
                return string.Concat(letters.Where(c => shaper.Shape(c.ToString()).Glyphs.All(g => atlas.Glyphs.TryGetValue((g.Face, g.Glyph), out var box) && box.Source.Width > 0)));
            }
            foreach (var round in new[] { "drawn", "read" })
            {
                using var start = FontLoader.Prepare(new Log(), table, cache: cache, latinSupplement: false).Atlas!;
                using var full = FontLoader.Prepare(new Log(), table, cache: cache).Atlas!;
                Assert.Equal((round, "A7é", "A7"), (round, Drawn(full, "A7é"), Drawn(start, "A7é")));
                Assert.True(start.Width * start.Height < full.Width * full.Height, round);
            }
            Assert.Equal(2, Directory.GetFiles(folder).Length);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void Arabic_letters_join_and_run_right_to_left()
    {
        using var face = SystemFace("ar");
        if (face is null || !face.Has('ب')) return;   // no Arabic font on this machine
        using var shaper = new TextShaper([face]);
        // Three joined letters take their joining forms, unlike the same letters apart.
        var joined = shaper.Shape("ببب").Glyphs.Select(g => g.Glyph).ToArray();
        var apart = shaper.Shape("ب ب ب").Glyphs.Where(g => g.Glyph != shaper.Shape(" ").Glyphs.FirstOrDefault().Glyph).Select(g => g.Glyph).Distinct().ToArray();
        Assert.Equal(3, joined.Length);
        Assert.Equal(3, joined.Distinct().Count());
        Assert.Single(apart);
        Assert.True(shaper.Shape("ببب").RightToLeft);
    }

    [Fact]
    public void A_long_sentence_wraps_within_its_box_and_shrinks_when_the_box_is_too_small()
    {
        using var face = SystemFace("en");
        if (face is null) return;
        using var shaper = new TextShaper([face]);
        const string sentence = "Press and hold the green button for 3 seconds to switch the adverts off.";
        var lineHeight = face.Ascent + face.Descent;
        var width = shaper.Shape(sentence).Width;

        var wrapped = TextFitter.Fit(shaper, sentence, width * 0.6f, lineHeight * 3, lineHeight);
        Assert.Equal(1f, wrapped.Scale);
        Assert.Equal(2, wrapped.Lines.Length);
        Assert.All(wrapped.Lines, l => Assert.True(l.Width <= width * 0.6f));

        var shrunk = TextFitter.Fit(shaper, sentence, width * 0.3f, lineHeight, lineHeight);
        Assert.True(shrunk.Scale < 1f);
        Assert.All(shrunk.Lines, l => Assert.True(l.Width * shrunk.Scale <= width * 0.3f + 0.5f));
        Assert.True(shrunk.Lines.Length * lineHeight * shrunk.Scale <= lineHeight + 0.5f);

        // Japanese has no spaces: it breaks between characters.
        using var cjk = SystemFace("ja");
        if (cjk is null || !cjk.Has('広')) return;
        using var cjkShaper = new TextShaper([cjk]);
        const string japanese = "広告をオフにするには、緑のボタンを3秒間長押ししてください。";
        var lines = TextFitter.Wrap(cjkShaper, japanese, cjkShaper.Shape(japanese).Width * 0.6f);
        Assert.Equal(2, lines.Length);
    }
}
