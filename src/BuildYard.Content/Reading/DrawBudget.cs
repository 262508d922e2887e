using BuildYard.Content.Yaml;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Reading;

/// <summary>
/// What one scene (with its includes) or one template may ask the drawing to do in one frame, in total:
/// each emitter and text within its own limits can still add up to minutes a frame when many stand
/// together. The first view that goes over a total is an error at its line, naming the total.
/// </summary>
sealed class DrawBudget
{
    /// <summary>Live particles of every emitter together.</summary>
    public const int MaxParticles = 1_000;
    /// <summary>Particles' area together, in square world units at their largest size (about two and a half screens).</summary>
    public const double MaxParticleArea = 500;
    /// <summary>Glyphs' area together, characters times the font size squared (about fifty screens of pixels).</summary>
    public const double MaxTextArea = 100_000_000;
    /// <summary>Characters of every text together: each is a glyph drawn every frame, however small.</summary>
    public const int MaxCharacters = 100_000;

    int particles;
    double particleArea;
    double textArea;
    long characters;
    bool particlesReported, textReported;

    public void AddParticles(YamlNode node, SourceFile file, string path)
    {
        if (node is not YamlMappingNode block) return;   // the view's reader reports it
        var max = Number(block, "max", 64);
        var size = Math.Max(Number(block, "startSize", 0.3), Number(block, "endSize", 0.05));
        particles += (int)max;
        particleArea += max * size * size;
        if (particlesReported || (particles <= MaxParticles && particleArea <= MaxParticleArea)) return;
        particlesReported = true;
        file.Error(block, $"the particles of '{path}' bring this file's emitters to {particles} particles covering {Limits.Format(Math.Round(particleArea))} square units; together they may hold at most {MaxParticles} covering {Limits.Format(MaxParticleArea)}");
    }

    public void AddText(YamlNode node, SourceFile file, string path)
    {
        if (node is not YamlMappingNode block) return;
        var count = Value(block, "text") is { } t ? (Scalar.Text(t) ?? "").Length : 0;
        var size = Number(block, "size", 48);
        characters += count;
        textArea += count * size * size;
        if (textReported || (textArea <= MaxTextArea && characters <= MaxCharacters)) return;
        textReported = true;
        file.Error(block, $"the text of '{path}' brings this file's texts to {characters} characters and {Limits.Format(Math.Round(textArea))} square pixels of glyphs (characters times size squared); together at most {MaxCharacters} and {Limits.Format(MaxTextArea)}");
    }

    static YamlNode? Value(YamlMappingNode block, string key) => block.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    static double Number(YamlMappingNode block, string key, double fallback) =>
        Value(block, key) is { } node && Scalar.TryDouble(node, out var v) && double.IsFinite(v) ? Math.Abs(v) : fallback;
}
