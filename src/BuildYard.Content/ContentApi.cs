using System.Reflection;
using BuildYard.Runtime;
using BuildYard.Runtime.Scenes;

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
/// background; called on a worker thread once per art name a scene or template uses.
/// </summary>
public interface IArtPreparer
{
    void Prepare(ArtInfo art);
}

/// <summary>
/// The game's content folder: scenes, templates, clips, art and sounds, indexed when opened and read
/// into the runtime on demand.
/// </summary>
public sealed partial class ContentLibrary : ISceneSource, ITemplateSource
{
    /// <summary>Indexes the content folder. Component types are looked up in these assemblies (and the runtime's).</summary>
    public static ContentLibrary Open(string contentRoot, params Assembly[] componentAssemblies) => throw new NotImplementedException();

    /// <summary>Finds content/ upward from a start folder (the executable's or the working folder).</summary>
    public static string? FindContentRoot(string startFolder) => throw new NotImplementedException();

    public string Root { get; private set; } = "";
    public IReadOnlyDictionary<string, ArtInfo> Art { get; private set; } = new Dictionary<string, ArtInfo>();
    public IReadOnlyDictionary<string, SoundRecipe> Sounds { get; private set; } = new Dictionary<string, SoundRecipe>();
    /// <summary>Called for each art name while a scene prepares (rasterising for the window); null when headless.</summary>
    public IArtPreparer? ArtPreparer { get; set; }

    /// <summary>Validates every scene, template, clip and sound; empty when all is well.</summary>
    public IReadOnlyList<ContentProblem> Check() => throw new NotImplementedException();

    public bool Has(string name) => throw new NotImplementedException();
    public Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel) => throw new NotImplementedException();
    bool ITemplateSource.Has(string name) => throw new NotImplementedException();
    public SceneObject Instantiate(string name, World world) => throw new NotImplementedException();
}
