/*
 * Turns a YAML mapping of sound names into recipes, checking each field on the way. Read loads the
 * file and passes each entry to ReadRecipe, which takes its optional fields through Number and
 * Switch. A bad field is reported and replaced by a fallback, so one pass can report several
 * mistakes in a sound. Read judges a sound by whether the problem list grew meanwhile, so a new
 * check must report through the same SourceFile.
 */
using System.Text.RegularExpressions;
using BuildYard.Content.Yaml;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Indexing;

/// <summary>Reads sounds.yaml: every sound by name as a synthesis recipe.</summary>
static partial class SoundsReader
{
    public const string FileName = "sounds.yaml";

    static readonly string[] Waves = ["sine", "square", "triangle", "saw", "noise"];
    /// <summary>
    /// ReadRecipe passes these to AllowOnly, so a key it newly reads must be listed here too.
    /// </summary>
    static readonly string[] Keys = ["wave", "notes", "step", "attack", "release", "volume", "slide", "loop", "bass"];
    /// <summary>The longest sound, in seconds; it is synthesised into memory whole.</summary>
    public const float MaxLength = 120f;
    /// <summary>
    /// Also the upper limit for attack and release.
    /// </summary>
    public const float MaxStep = 10f;

    /// <summary>
    /// A capital A to G, at most one sharp or flat, then one octave digit: Bb3 passes, while c4, H2
    /// and C9 do not.
    /// </summary>
    [GeneratedRegex("^[A-G](#|b)?[0-8]$")]
    private static partial Regex NotePattern();

    /// <summary>Good recipes by name; a sound with a problem is left out and its first problem kept in <paramref name="broken"/>.</summary>
    /// <param name="unreadable">True when the file as a whole could not be read (its first problem says why).</param>
    public static Dictionary<string, SoundRecipe> Read(string fullPath, ProblemList problems, Dictionary<string, ContentProblem> broken, out bool unreadable)
    {
        var sounds = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        var file = new SourceFile(FileName, problems);
        var root = YamlLoader.LoadMapping(fullPath, file);
        unreadable = root is null;
        if (root is null) return sounds;
        var top = Block.Of(root, file, "sounds.yaml")!;
        foreach (var (key, value) in top.Entries)
        {
            var name = key.Value!;
            // With 3 problems before a sound and 5 after, Items[3] is its first one. A null recipe
            // must therefore come with a reported problem.
            var before = problems.Count;
            var recipe = ReadRecipe(name, value, file);
            if (problems.Count > before || recipe is null) broken[name] = problems.Items[before];
            else sounds[name] = recipe;
        }
        return sounds;
    }

    static SoundRecipe? ReadRecipe(string name, YamlNode node, SourceFile file)
    {
        var block = Block.Of(node, file, $"sound '{name}'");
        if (block is null) return null;
        block.AllowOnly($"sound '{name}'", Keys);

        var wave = "sine";
        if (block["wave"] is { } w)
        {
            // A value without text becomes "", which is not in Waves and so is reported below.
            wave = Scalar.Text(w) ?? "";
            if (!Waves.Contains(wave)) file.Error(w, $"sound '{name}': wave must be one of {string.Join(", ", Waves)}, not {Scalar.Describe(w)}");
        }

        var notes = new List<string>();
        // A missing key, a value that is no list and an empty list all end in the same error.
        if (block["notes"] is YamlSequenceNode list && list.Children.Count > 0)
        {
            foreach (var n in list.Children)
            {
                var text = Scalar.Text(n);
                // A rest stays in the list, so it counts as one step in the length check.
                if (text is "-" || text is not null && NotePattern().IsMatch(text)) notes.Add(text);
                else file.Error(n, $"sound '{name}': {Scalar.Describe(n)} is not a note (like C4, F#5, Bb3) or \"-\" for a rest");
            }
        }
        else file.Error(block["notes"] ?? block.Node, $"sound '{name}' needs notes: a list of note names");

        var step = Number(block, "step", name, 0.2f, min: 0.001f, max: MaxStep);
        var attack = Number(block, "attack", name, 0.01f, min: 0f, max: MaxStep);
        var release = Number(block, "release", name, 0.05f, min: 0f, max: MaxStep);
        // At a step of 0.5 s, 240 notes just fit and 241 (120.5 s) do not; attack and release are
        // not counted.
        if (notes.Count * step > MaxLength)
            file.Error(block["notes"] ?? block.Node, $"sound '{name}' lasts {notes.Count * step} s ({notes.Count} notes of {step} s); at most {MaxLength} s is allowed");
        var volume = Number(block, "volume", name, 0.5f, min: 0f, max: 1f);
        return new SoundRecipe(name, wave, notes, step, attack, release, volume,
            Switch(block, "slide", name), Switch(block, "loop", name), Switch(block, "bass", name));
    }

    /// <summary>
    /// An absent key gives the fallback silently. Both bounds are inclusive, and NaN fails the
    /// comparisons, so it is reported like a number out of range.
    /// </summary>
    static float Number(Block block, string key, string sound, float fallback, float min, float max)
    {
        if (block[key] is not { } node) return fallback;
        if (Scalar.TryFloat(node, out var v) && v >= min && v <= max) return v;
        block.File.Error(node, $"sound '{sound}': wrong type for {key}: expected a number from {min} to {max}, got {Scalar.DescribeNumbers(node)}");
        return fallback;
    }

    static bool Switch(Block block, string key, string sound)
    {
        if (block[key] is not { } node) return false;
        if (Scalar.TryBool(node, out var v)) return v;
        block.File.Error(node, $"sound '{sound}': wrong type for {key}: expected true or false, got {Scalar.Describe(node)}");
        return false;
    }
}
