/*
 * Checks the choice of language at two levels. Most tests run the whole game through
 * BuildYardProcess with a set locale and read its words from reminders.json or its console output;
 * the table at the end calls LanguageChoice.Choose directly, which is quick enough for many odd
 * locales.
 */
using BuildYard.Desktop.Hosting;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// The language the game speaks, headless: the reminders it schedules at start (reminders.json in the
/// data folder) carry its words. The system's locale chooses, the family's setting overrides it, and a
/// text a table lacks reads in English.
/// </summary>
public sealed class LanguageTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("by-language-").FullName;
    readonly List<string> copies = new();

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind, so that cleaning up does not fail a test
        // that passed.
        foreach (var folder in copies.Append(data))
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
    }

    /// <summary>
    /// All three variables are named because LC_ALL and LC_MESSAGES outrank LANG; one inherited
    /// from the tester's shell would otherwise decide the language.
    /// </summary>
    static Dictionary<string, string?> Locale(string lang) => new() { ["LANG"] = lang, ["LC_ALL"] = null, ["LC_MESSAGES"] = null };

    /// <summary>
    /// Runs in one test share the data folder, so the file is read right after its own run, before
    /// the next can replace it.
    /// </summary>
    string Reminders(IEnumerable<string> args, Dictionary<string, string?> environment)
    {
        var run = BuildYardProcess.Run(["--headless", "--frames", "10", "--data-dir", data, .. args], environment);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Every text of the file, unescaped.
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "reminders.json")));
        return string.Join("\n", Texts(json.RootElement));
    }

    /// <summary>
    /// Walks the tree to any depth and keeps only string values; property names, numbers, booleans
    /// and nulls give nothing.
    /// </summary>
    static IEnumerable<string> Texts(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => [e.GetString()!],
        System.Text.Json.JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Texts(p.Value)),
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().SelectMany(Texts),
        _ => [],
    };

    [Fact]
    public void The_system_locale_chooses_and_the_setting_overrides_it()
    {
        Assert.Contains("Deine Bagger vermissen dich!", Reminders([], Locale("de_DE.UTF-8")));
        Assert.Contains("Your diggers miss you!", Reminders([], Locale("C.UTF-8")));
        Assert.Contains("ショベルカーがまってるよ！", Reminders(["--set", "Language=ja"], Locale("de_DE.UTF-8")));
        // LC_ALL wins over LANG, as it does for every program.
        Assert.Contains("Tes pelleteuses", Reminders([], new() { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "fr_CA.UTF-8", ["LC_MESSAGES"] = null }));
    }

    [Fact]
    public void A_text_the_language_lacks_reads_in_English()
    {
        var content = ContentFolders.CopyOfShipped();
        copies.Add(content);
        var german = Path.Combine(content, "strings", "de.yaml");
        // Only one title is taken out of the copied German table. The other German sentence must
        // still appear, which shows that English fills in text by text and not for the whole
        // table.
        File.WriteAllLines(german, File.ReadAllLines(german).Where(l => !l.StartsWith("reminder.1.title:", StringComparison.Ordinal)));

        var reminders = Reminders(["--content", content, "--set", "Language=de"], Locale("C"));
        Assert.Contains("Your diggers miss you!", reminders);
        Assert.Contains("Bau heute einen Traktor zusammen.", reminders);
    }

    [Fact]
    public void The_help_is_wholly_English_whatever_the_locale()
    {
        var run = BuildYardProcess.Run(["--help"], Locale("de_DE.UTF-8"));
        Assert.Contains("Usage:", run.Output);
        Assert.Contains("Options:", run.Output);
        // An unknown option must fail with 1, and its message must be free of German too; "nicht"
        // is the telltale word.
        var bad = BuildYardProcess.Run(["--bogus"], Locale("de_DE.UTF-8"));
        Assert.Equal(1, bad.ExitCode);
        Assert.DoesNotContain("nicht", bad.Error);
    }

    /// <summary>
    /// A region without its own table takes the shipped one of its language, so pt_PT gives pt-BR,
    /// but zh_TW does not take zh-Hans and falls to English. The older code iw counts as he. A
    /// setting matches in any letter case, and an unknown one such as "xx" leaves the choice to the
    /// locale.
    /// </summary>
    public static TheoryData<string, string, string> Locales => new()
    {
        // setting, system locale, language spoken
        { "auto", "de_DE.UTF-8", "de" },
        { "auto", "pt_PT.UTF-8", "pt-BR" },
        { "auto", "pt_BR", "pt-BR" },
        { "auto", "zh_CN.UTF-8", "zh-Hans" },
        { "auto", "zh_TW.UTF-8", "en" },
        { "auto", "he_IL.UTF-8", "he" },
        { "auto", "iw_IL", "he" },
        { "auto", "sr_RS@latin", "en" },
        { "auto", "C", "en" },
        { "auto", "", "en" },
        { "ja", "de_DE.UTF-8", "ja" },
        { "PT-br", "de_DE.UTF-8", "pt-BR" },
        { "xx", "fr_FR.UTF-8", "fr" },
    };

    /// <summary>
    /// The list is fixed here, so the expected results do not depend on the tables found on disk.
    /// </summary>
    static readonly string[] Shipped = ["ar", "de", "en", "es", "fr", "he", "it", "ja", "ko", "nl", "pl", "pt-BR", "ru", "tr", "uk", "zh-Hans"];

    [Theory]
    [MemberData(nameof(Locales))]
    public void Locales_and_settings_map_to_a_shipped_language(string setting, string locale, string spoken)
    {
        Assert.Equal(spoken, LanguageChoice.Choose(setting, Shipped, locale));
    }
}
