namespace BuildYard.Content;

/// <summary>One problem in a content file, reported as "file:line: message" (file relative to content/).</summary>
public sealed record ContentProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>A content file that could not be used; loading never half-succeeds.</summary>
public sealed class ContentException(ContentProblem problem) : Exception(problem.ToString())
{
    public ContentProblem Problem { get; } = problem;
}

/// <summary>A picture: its name ("tractor/body"), file and native size in pixels (from the SVG).</summary>
public sealed record ArtInfo(string Name, string FilePath, float Width, float Height);

/// <summary>A sound as a synthesis recipe (see docs/content-format.md).</summary>
public sealed record SoundRecipe(
    string Name, string Wave, IReadOnlyList<string> Notes, float Step, float Attack, float Release,
    float Volume, bool Slide, bool Loop, bool Bass)
{
    public float Length => Notes.Count * Step;
}

/// <summary>
/// Does the heavy, window-free part of getting art ready (rasterising) while a scene loads in the
/// background; called on worker threads (several at once) once per art name a scene or template uses.
/// </summary>
public interface IArtPreparer
{
    void Prepare(ArtInfo art);
}
