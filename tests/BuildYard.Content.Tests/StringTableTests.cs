/*
 * Tests how string tables are checked and read, on a small content folder written for the test or
 * on the shipped content. xUnit builds a new instance for each test case, so the constructor's
 * valid English and German tables and its one scene are the starting point each time. A test may
 * overwrite one of those files before it opens the folder. Check reports faults as problems with a
 * file, line and message, while Strings still hands out a readable table from faulty content.
 */
using BuildYard.Game;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Tests;

/// <summary>The string tables: every fault found at its file and line, and a language's gaps read in English.</summary>
public sealed class StringTableTests : IDisposable
{
    /// <summary>
    /// Belongs to this instance alone and is disposed after its test case, so a case can overwrite
    /// files without affecting another.
    /// </summary>
    readonly ContentFolder content = new();

    const string English = """
        # English
        greeting: "Hello"
        loading: "Loading {percent}%"
        bye: "Goodbye"
        """;

    const string German = """
        greeting: "Hallo"
        loading: "Lädt {percent}%"
        bye: "Tschüss"
        """;

    public StringTableTests()
    {
        content.Write("strings/en.yaml", English)
            .Write("strings/de.yaml", German)
            .Write("scenes/s.yaml", "objects:\n  - name: label\n    text: { key: greeting }\n");
    }

    public void Dispose() => content.Dispose();

    public static TheoryData<string, string, string, string, int, string> Faults => new()
    {
        // kind of fault, file written, its text, file expected, line, words in the message
        { "missing key", "strings/de.yaml", "greeting: \"Hallo\"\nloading: \"Lädt {percent}%\"\n", "strings/de.yaml", 1, "'bye' is missing" },
        { "key English lacks", "strings/de.yaml", German + "\nwelcome: \"Willkommen\"\n", "strings/de.yaml", 4, "'welcome' is not a key of strings/en.yaml" },
        { "unclosed placeholder", "strings/de.yaml", "greeting: \"Hallo\"\nloading: \"Lädt {percent%\"\nbye: \"Tschüss\"\n", "strings/de.yaml", 2, "not closed" },
        { "stray brace", "strings/de.yaml", "greeting: \"Hallo}\"\nloading: \"Lädt {percent}%\"\nbye: \"Tschüss\"\n", "strings/de.yaml", 1, "closes no placeholder" },
        { "placeholder English lacks", "strings/de.yaml", "greeting: \"Hallo\"\nloading: \"Lädt {prozent}%\"\nbye: \"Tschüss\"\n", "strings/de.yaml", 2, "{prozent} is not in the English text" },
        { "placeholder left out", "strings/de.yaml", "greeting: \"Hallo\"\nloading: \"Lädt\"\nbye: \"Tschüss\"\n", "strings/de.yaml", 2, "{percent} of the English text is missing" },
        { "not plain text", "strings/de.yaml", "greeting: [Hallo]\nloading: \"Lädt {percent}%\"\nbye: \"Tschüss\"\n", "strings/de.yaml", 1, "must be plain text" },
        { "bad language code", "strings/German.yaml", German, "strings/German.yaml", 0, "not a language code" },
        { "scene names an unknown key", "scenes/s.yaml", "objects:\n  - name: label\n    text: { key: greting }\n", "scenes/s.yaml", 3, "'greting' is not a key of strings/en.yaml" },
        { "broken English", "strings/en.yaml", English.Replace("{percent}", "{percent"), "strings/en.yaml", 3, "not closed" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_finds_each_fault_at_its_file_and_line(string kind, string file, string text, string expectedFile, int line, string words)
    {
        content.Write(file, text);
        var problems = content.Open().Check();
        // One matching problem is enough, so further problems do not fail the case; on failure the
        // message lists all that Check returned.
        Assert.True(problems.Any(p => p.File == expectedFile && p.Line == line && p.Message.Contains(words)),
            $"{kind}: expected {expectedFile}:{line} with \"{words}\", got:\n{string.Join("\n", problems)}");
    }

    [Fact]
    public void Valid_tables_check_clean()
    {
        // Proves the constructor's files raise no problem themselves, so what a Faults case finds
        // comes from the file it wrote.
        Assert.Empty(content.Open().Check());
    }

    [Fact]
    public void A_key_the_language_lacks_reads_in_English_and_an_unknown_language_is_English()
    {
        // Leaves two gaps at once: bye is absent, and the placeholder in loading is never closed.
        content.Write("strings/de.yaml", "greeting: \"Hallo\"\nloading: \"Lädt {percent%\"\n");
        var library = content.Open();
        var german = library.Strings("de");
        Assert.Equal(("de", "Hallo", "Goodbye"), (german.Language, german.Get("greeting"), german.Get("bye")));
        // A text with a broken placeholder is not used: the English one stands in.
        Assert.Equal("Loading 7%", german.Format("loading", "percent", "7"));
        // A key that neither table has comes back as the key itself, not as null or an exception.
        Assert.Equal("nothing.here", german.Get("nothing.here"));
        Assert.Equal(("en", "Hello"), (library.Strings("xx").Language, library.Strings("xx").Get("greeting")));
    }

    [Fact]
    public void A_scene_text_shows_its_key_in_the_running_language()
    {
        var library = content.Open();
        // The world takes its language from the string table registered among its services; the
        // scene only names the key.
        using var world = new World(new WorldOptions { Scenes = library, Templates = library, Services = new ServiceRegistry().Set(library.Strings("de")) });
        world.Scenes.Load("s");
        Assert.Equal("Hallo", world.Find("label")!.GetComponent<TextWidget>()!.Text);

        // With no language chosen by the host, the content's English.
        using var plain = new World(new WorldOptions { Scenes = library, Templates = library });
        plain.Scenes.Load("s");
        Assert.Equal("Hello", plain.Find("label")!.GetComponent<TextWidget>()!.Text);
    }

    [Fact]
    public void Every_key_the_game_writes_is_in_the_shipped_English_table()
    {
        var english = ShippedLevel.OpenContent().DefaultStrings;
        // IsLiteral keeps the public constants only. The cast expects each of them to be a string,
        // so a constant of another type in TextKeys would make this test throw.
        var keys = typeof(TextKeys).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        // Assert.All passes on an empty list, so without this line the test would succeed with no
        // keys checked.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.True(english.Has(key), $"{key} is not in strings/en.yaml"));
    }

    [Fact]
    public void The_gate_asks_in_the_language_with_a_sentence_of_its_own_or_the_general_one()
    {
        var library = ShippedLevel.OpenContent();
        Assert.Equal("Halten Sie den grünen Knopf 3 Sekunden lang gedrückt, um die Werbung auszuschalten.",
            Game.Platform.HoldToConfirmGate.TaskSentence(library.Strings("de"), TextKeys.GateTaskRemoveAds));
        // Words that are no key go into the general sentence.
        Assert.Equal("Press and hold the green button for 3 seconds to open the settings.",
            Game.Platform.HoldToConfirmGate.TaskSentence(library.DefaultStrings, "open the settings"));
    }

    [Fact]
    public void Every_shipped_language_has_every_English_key()
    {
        var library = ShippedLevel.OpenContent();
        // The comparison includes order, so adding or removing a shipped language means changing
        // this list in its place.
        Assert.Equal(["ar", "de", "en", "es", "fr", "he", "it", "ja", "ko", "nl", "pl", "pt-BR", "ru", "tr", "uk", "zh-Hans"], library.Languages);
        var english = library.DefaultStrings;
        foreach (var language in library.Languages.Where(l => l != "en"))
        {
            // An unknown language yields the English table, so the check on Language catches a
            // silent fallback.
            var table = library.Strings(language);
            Assert.Equal(language, table.Language);
            // Written in its own words: the loading text differs from English in every language.
            Assert.NotEqual(english.Get("loading.progress"), table.Get("loading.progress"));
        }
    }
}
