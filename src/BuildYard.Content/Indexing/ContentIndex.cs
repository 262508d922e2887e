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

    // Made alongside the folder's indexing: finding the component types is reflection, the rest file reads.
    readonly Task<ComponentCatalog> components;

    readonly ArtChecks checks;

    ContentIndex(string root, Task<ComponentCatalog> components, ArtChecks checks)
    {
        Root = root;
        this.components = components;
        this.checks = checks;
    }

    public string Root { get; }
    public ComponentCatalog Components => components.GetAwaiter().GetResult();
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
    /// <summary>The string tables' files, by language code.</summary>
    public Dictionary<string, string> StringFiles { get; } = new(StringComparer.Ordinal);
    /// <summary>The English words, which every scene's text key and every other language is held against.</summary>
    public StringFile English { get; private set; } = new(StringsReader.DefaultLanguage, EnglishPath, new Dictionary<string, (string, int)>());
    public static string EnglishPath => $"{StringsReader.Folder}/{StringsReader.DefaultLanguage}.yaml";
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

    /// <summary>A fresh look, every picture parsed (the content check).</summary>
    public static ContentIndex Build(string root, ComponentCatalog components) => Build(root, Task.FromResult(components), ArtChecks.None);

    /// <summary>Indexes the folder while the component types are still being found; waits for them before it returns.</summary>
    public static ContentIndex Build(string root, Task<ComponentCatalog> components, ArtChecks checks)
    {
        var index = new ContentIndex(Path.GetFullPath(root), components, checks);
        // The sounds file and the pictures are independent; the sounds' problems follow the pictures'.
        var soundProblems = new ProblemList();
        var sounds = Task.Run(() => index.IndexSounds(soundProblems));
        index.IndexArt();
        if (sounds.GetAwaiter().GetResult() is { } notRegular) index.skipped.Add(notRegular);
        index.problems.AddRange(soundProblems.Items);
        index.IndexNamed("clips", recursive: true, index.Clips);
        index.IndexNamed("scenes", recursive: false, index.Scenes);
        index.IndexNamed("templates", recursive: false, index.Templates);
        index.IndexStrings();
        foreach (var path in index.skipped)
            index.Warnings.Add($"{index.Relative(path)}: {RegularFiles.WhyNot(path)}");
        components.GetAwaiter().GetResult();
        return index;
    }

    /// <summary>A path under content/ as problems name it: relative, with forward slashes.</summary>
    public string Relative(string fullPath) => Path.GetRelativePath(Root, fullPath).Replace('\\', '/');

    readonly record struct SvgHeader(bool Usable, float Width, float Height, int Line, string Problem);

    /// <summary>Threads reading SVG files at start: enough to hide the file reads, few enough to leave the window's opening its cores.</summary>
    const int ArtReaders = 3;

    void IndexArt()
    {
        var folder = Path.Combine(Root, "art");
        if (!Directory.Exists(folder)) return;
        var paths = RegularFiles.In(folder, "*.svg", SearchOption.AllDirectories, skipped).Order(StringComparer.Ordinal).ToArray();
        // Each file is parsed whole (to catch broken ones), unless it passed before: a few at a time, kept in name order.
        var headers = new SvgHeader[paths.Length];
        Parallel.For(0, paths.Length, new ParallelOptions { MaxDegreeOfParallelism = ArtReaders }, i => headers[i] = Screen(paths[i]));
        for (var i = 0; i < paths.Length; i++)
        {
            var (path, header) = (paths[i], headers[i]);
            var name = NameOf(folder, path);
            if (header.Usable)
            {
                Art[name] = new ArtInfo(name, path, header.Width, header.Height);
                continue;
            }
            var p = new ContentProblem(Relative(path), header.Line, header.Problem);
            problems.Add(p);
            BrokenArt[name] = p;
        }
    }

    SvgHeader Screen(string path)
    {
        byte[] svg;
        try
        {
            // Too large to be art: the screen says so without reading it.
            if (new FileInfo(path).Length > SvgSize.MaxBytes) return Parsed(path);
            svg = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SvgHeader(false, 0, 0, 0, $"cannot read the file: {e.Message}");
        }
        var key = ArtChecks.KeyOf(svg);
        if (checks.TryGet(key, out var width, out var height)) return new SvgHeader(true, width, height, 0, "");
        var usable = SvgSize.TryRead(svg, out width, out height, out var line, out var problem);
        if (usable) checks.Add(key, width, height);
        return new SvgHeader(usable, width, height, line, problem);
    }

    static SvgHeader Parsed(string path)
    {
        var usable = SvgSize.TryRead(path, out var w, out var h, out var line, out var problem);
        return new SvgHeader(usable, w, h, line, problem);
    }

    /// <summary>Reads sounds.yaml, its problems into <paramref name="into"/>; the path when it is not a regular file (skipped).</summary>
    string? IndexSounds(ProblemList into)
    {
        var path = Path.Combine(Root, SoundsReader.FileName);
        if (!File.Exists(path)) return null;
        if (!RegularFiles.IsRegular(path)) return path;
        Sounds = SoundsReader.Read(path, into, BrokenSounds, out var unreadable);
        if (unreadable) SoundsFileProblem = into.Items[0];
        foreach (var (name, recipe) in Sounds) AudioClips[name] = new AudioClip(name, recipe.Length);
        return null;
    }

    void IndexStrings()
    {
        IndexNamed(StringsReader.Folder, recursive: false, StringFiles);
        if (StringFiles.TryGetValue(StringsReader.DefaultLanguage, out var english))
            English = StringsReader.Read(english, EnglishPath, StringsReader.DefaultLanguage, problems);
        else if (StringFiles.Count > 0)
            problems.Add(new ContentProblem(EnglishPath, 0, "the English words are missing: every other language is held against them"));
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
