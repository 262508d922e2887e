using System.Reflection;
using BuildYard.Content.Yaml;
using BuildYard.Runtime.Views;

namespace BuildYard.Content.Indexing;

/// <summary>
/// One look at the content folder: which scenes, templates and clips exist, every picture's size and
/// every sound's recipe. Reading scenes against it never touches the folder listing again.
/// </summary>
sealed class ContentIndex
{
    readonly ProblemList problems = new();

    ContentIndex(string root, ComponentCatalog components)
    {
        Root = root;
        Components = components;
    }

    public string Root { get; }
    public ComponentCatalog Components { get; }
    public Dictionary<string, ArtInfo> Art { get; } = new(StringComparer.Ordinal);
    /// <summary>Pictures whose file exists but cannot be used, with the reason.</summary>
    public Dictionary<string, ContentProblem> BrokenArt { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, SoundRecipe> Sounds { get; private set; } = new(StringComparer.Ordinal);
    /// <summary>One clip per sound, shared by every scene.</summary>
    public Dictionary<string, AudioClip> AudioClips { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, ContentProblem> BrokenSounds { get; } = new(StringComparer.Ordinal);
    /// <summary>Why sounds.yaml as a whole could not be read (a YAML error), so no sound is known.</summary>
    public ContentProblem? SoundsFileProblem { get; private set; }
    /// <summary>Name to full path.</summary>
    public Dictionary<string, string> Clips { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Scenes { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, string> Templates { get; } = new(StringComparer.Ordinal);
    /// <summary>Problems of the art and sound files themselves.</summary>
    public IReadOnlyList<ContentProblem> Problems => problems.Items;
    /// <summary>Things worth knowing that do not stop the content from loading ("file: message").</summary>
    public List<string> Warnings { get; } = new();
    readonly List<string> skipped = new();

    public static readonly IReadOnlySet<string> Materials = typeof(BuildYard.Runtime.Views.Materials)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToHashSet(StringComparer.Ordinal);

    public string ScenesFolder => Path.Combine(Root, "scenes");

    public static ContentIndex Build(string root, ComponentCatalog components)
    {
        var index = new ContentIndex(Path.GetFullPath(root), components);
        index.IndexArt();
        index.IndexSounds();
        index.IndexNamed("clips", recursive: true, index.Clips);
        index.IndexNamed("scenes", recursive: false, index.Scenes);
        index.IndexNamed("templates", recursive: false, index.Templates);
        foreach (var path in index.skipped)
            index.Warnings.Add($"{index.Relative(path)}: not a regular file (a pipe, socket or device); skipped");
        return index;
    }

    /// <summary>A path under content/ as problems name it: relative, with forward slashes.</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    void IndexArt()
    {
        var folder = Path.Combine(Root, "art");
        if (!Directory.Exists(folder)) return;
        foreach (var path in RegularFiles.In(folder, "*.svg", SearchOption.AllDirectories, skipped).Order(StringComparer.Ordinal))
        {
            var name = NameOf(folder, path);
            if (SvgSize.TryRead(path, out var w, out var h, out var line, out var problem))
            {
                Art[name] = new ArtInfo(name, path, w, h);
                continue;
            }
            var p = new ContentProblem(Relative(path), line, problem);
            problems.Add(p);
            BrokenArt[name] = p;
        }
    }

    void IndexSounds()
    {
        var path = Path.Combine(Root, SoundsReader.FileName);
        if (!File.Exists(path)) return;
        if (!RegularFiles.IsRegular(path))
        {
            skipped.Add(path);
            return;
        }
        var before = problems.Count;
        Sounds = SoundsReader.Read(path, problems, BrokenSounds, out var unreadable);
        if (unreadable) SoundsFileProblem = problems.Items[before];
        foreach (var (name, recipe) in Sounds) AudioClips[name] = new AudioClip(name, recipe.Length);
    }

    void IndexNamed(string folderName, bool recursive, Dictionary<string, string> into)
    {
        var folder = Path.Combine(Root, folderName);
        if (!Directory.Exists(folder)) return;
        var option = recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly;
        foreach (var path in RegularFiles.In(folder, "*.yaml", option, skipped))
            into[NameOf(folder, path)] = path;
    }

    static string NameOf(string folder, string path)
    {
        var relative = Path.GetRelativePath(folder, path).Replace('\\', '/');
        return relative[..relative.LastIndexOf('.')];
    }
}
