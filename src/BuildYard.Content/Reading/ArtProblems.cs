using BuildYard.Content.Indexing;

namespace BuildYard.Content.Reading;

/// <summary>How a missing or broken picture is reported.</summary>
static class ArtProblems
{
    public static string Missing(string name, ContentIndex index) =>
        index.BrokenArt.TryGetValue(name, out var broken)
            ? $"art '{name}' cannot be used: {broken}"
            : $"missing art '{name}' (no file art/{name}.svg)";
}
