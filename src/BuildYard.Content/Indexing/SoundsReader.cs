using System.Text.RegularExpressions;
using BuildYard.Content.Yaml;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Indexing;

/// <summary>Reads sounds.yaml: every sound by name as a synthesis recipe.</summary>
static partial class SoundsReader
{
    public const string FileName = "sounds.yaml";

    static readonly string[] Waves = ["sine", "square", "triangle", "saw", "noise"];
    static readonly string[] Keys = ["wave", "notes", "step", "attack", "release", "volume", "slide", "loop", "bass"];

    [GeneratedRegex("^[A-G](#|b)?[0-8]$")]
    private static partial Regex NotePattern();

    /// <summary>Good recipes by name; a sound with a problem is left out and its first problem kept in <paramref name="broken"/>.</summary>
    public static Dictionary<string, SoundRecipe> Read(string fullPath, ProblemList problems, Dictionary<string, ContentProblem> broken)
    {
        var sounds = new Dictionary<string, SoundRecipe>(StringComparer.Ordinal);
        var file = new SourceFile(FileName, problems);
        var root = YamlLoader.LoadMapping(fullPath, file);
        if (root is null) return sounds;
        var top = Block.Of(root, file, "sounds.yaml")!;
        foreach (var (key, value) in top.Entries)
        {
            var name = key.Value!;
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
            wave = Scalar.Text(w) ?? "";
            if (!Waves.Contains(wave)) file.Error(w, $"sound '{name}': wave must be one of {string.Join(", ", Waves)}, not {Scalar.Describe(w)}");
        }

        var notes = new List<string>();
        if (block["notes"] is YamlSequenceNode list && list.Children.Count > 0)
        {
            foreach (var n in list.Children)
            {
                var text = Scalar.Text(n);
                if (text is "-" || text is not null && NotePattern().IsMatch(text)) notes.Add(text);
                else file.Error(n, $"sound '{name}': {Scalar.Describe(n)} is not a note (like C4, F#5, Bb3) or \"-\" for a rest");
            }
        }
        else file.Error(block["notes"] ?? block.Node, $"sound '{name}' needs notes: a list of note names");

        var step = Number(block, "step", name, 0.2f, min: 0.001f);
        var attack = Number(block, "attack", name, 0.01f, min: 0f);
        var release = Number(block, "release", name, 0.05f, min: 0f);
        var volume = Number(block, "volume", name, 0.5f, min: 0f, max: 1f);
        return new SoundRecipe(name, wave, notes, step, attack, release, volume,
            Switch(block, "slide", name), Switch(block, "loop", name), Switch(block, "bass", name));
    }

    static float Number(Block block, string key, string sound, float fallback, float min, float max = float.MaxValue)
    {
        if (block[key] is not { } node) return fallback;
        if (Scalar.TryFloat(node, out var v) && v >= min && v <= max) return v;
        var range = max == float.MaxValue ? $"a number of at least {min}" : $"a number from {min} to {max}";
        block.File.Error(node, $"sound '{sound}': wrong type for {key}: expected {range}, got {Scalar.Describe(node)}");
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
