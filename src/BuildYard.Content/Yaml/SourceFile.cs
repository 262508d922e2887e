using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Yaml;

/// <summary>The problems found while reading, in the order they were found.</summary>
sealed class ProblemList
{
    readonly List<ContentProblem> items = new();

    public IReadOnlyList<ContentProblem> Items => items;
    public int Count => items.Count;

    public void Add(ContentProblem problem) => items.Add(problem);

    public void AddRange(IEnumerable<ContentProblem> problems) => items.AddRange(problems);
}

/// <summary>One content file being read: its name relative to content/ and where its problems go.</summary>
sealed class SourceFile(string path, ProblemList problems)
{
    /// <summary>Relative to content/, with forward slashes ("scenes/game/level0.yaml").</summary>
    public string Path { get; } = path;
    public ProblemList Problems { get; } = problems;

    public void Error(YamlNode at, string message) => Error(LineOf(at), message);

    public void Error(int line, string message) => Problems.Add(new ContentProblem(Path, line, message));

    public static int LineOf(YamlNode node) => (int)node.Start.Line;
}
