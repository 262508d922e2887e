using System.Collections.Concurrent;
using System.Reflection;
using BuildYard.Content.Indexing;
using BuildYard.Content.Plans;
using BuildYard.Content.Reading;
using BuildYard.Runtime;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Content;

/// <summary>
/// The game's content folder: scenes, templates, clips, art and sounds, indexed when opened and read
/// into the runtime on demand. A scene or template is read and checked once, then built from its plan.
/// </summary>
public sealed class ContentLibrary : ISceneSource, ITemplateSource, IStringSource
{
    /// <summary>Of a scene's preparation, the share that reading takes when art is prepared too.</summary>
    const float ReadingShare = 0.2f;

    readonly ComponentCatalog components;
    readonly ContentIndex index;
    readonly TreeReader reader;
    readonly ConcurrentDictionary<string, SceneBlueprint> scenes = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, ObjectTreePlan> templates = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, StringTable> strings = new(StringComparer.Ordinal);
    int templatesWarmed;

    ContentLibrary(ContentIndex index)
    {
        this.index = index;
        components = index.Components;
        reader = new TreeReader(index, new ClipSource(index));
    }

    /// <summary>Indexes the content folder. Component types are looked up in these assemblies (and the runtime's).</summary>
    public static ContentLibrary Open(string contentRoot, params Assembly[] componentAssemblies) =>
        Open(contentRoot, ArtChecks.None, componentAssemblies);

    /// <summary>The same, taking the pictures' sizes from earlier starts' checks where their bytes are unchanged.</summary>
    public static ContentLibrary Open(string contentRoot, ArtChecks checks, params Assembly[] componentAssemblies)
    {
        if (!Directory.Exists(contentRoot)) throw new DirectoryNotFoundException($"No content folder at '{contentRoot}'");
        return new ContentLibrary(ContentIndex.Build(contentRoot, Task.Run(() => new ComponentCatalog(componentAssemblies)), checks));
    }

    /// <summary>Finds content/ upward from a start folder (the executable's or the working folder).</summary>
    public static string? FindContentRoot(string startFolder)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startFolder)); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        return null;
    }

    public string Root => index.Root;
    /// <summary>What opening noticed without failing (entries skipped, component types that could not be loaded), as "file: message".</summary>
    public IReadOnlyList<string> Warnings => [.. index.Warnings, .. components.Warnings];
    public IReadOnlyDictionary<string, ArtInfo> Art => index.Art;
    public IReadOnlyDictionary<string, SoundRecipe> Sounds => index.Sounds;
    /// <summary>One clip per sound, the same instance wherever the sound is used.</summary>
    public IReadOnlyDictionary<string, AudioClip> AudioClips => index.AudioClips;
    public IEnumerable<string> SceneNames => index.Scenes.Keys.Order(StringComparer.Ordinal);
    public IEnumerable<string> TemplateNames => index.Templates.Keys.Order(StringComparer.Ordinal);
    /// <summary>The languages with a string table, by code ("de", "pt-BR"), sorted.</summary>
    public IReadOnlyList<string> Languages => index.StringFiles.Keys.Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// A language's words over the English ones (read once). A key the language lacks, or whose text has
    /// a problem, reads in English; an unknown language is English.
    /// </summary>
    public StringTable Strings(string language) => strings.GetOrAdd(language, ReadStrings);

    public StringTable DefaultStrings => Strings(StringsReader.DefaultLanguage);

    StringTable ReadStrings(string language)
    {
        var english = index.English.Texts();
        if (language == StringsReader.DefaultLanguage || !index.StringFiles.TryGetValue(language, out var path))
            return new StringTable(StringsReader.DefaultLanguage, english);
        var problems = new Yaml.ProblemList();
        var file = StringsReader.Read(path, index.Relative(path), language, problems);
        var broken = problems.Items.Select(p => p.Line).ToHashSet();
        var own = file.Entries.Where(e => english.ContainsKey(e.Key) && !broken.Contains(e.Value.Line))
            .ToDictionary(e => e.Key, e => e.Value.Text, StringComparer.Ordinal);
        return new StringTable(language, own, english);
    }

    /// <summary>Called for each art name while a scene prepares (rasterising for the window), from several threads at once; null when headless.</summary>
    public IArtPreparer? ArtPreparer { get; set; }

    /// <summary>
    /// Validates every scene, template, clip, picture and sound, reading the folder afresh; empty when all
    /// is well. Problems are sorted by file and line.
    /// </summary>
    public IReadOnlyList<ContentProblem> Check() => Check(out _);

    /// <inheritdoc cref="Check()"/>
    public IReadOnlyList<ContentProblem> Check(out IReadOnlyList<string> warnings)
    {
        var fresh = ContentIndex.Build(Root, components);
        warnings = fresh.Warnings;
        var clips = new ClipSource(fresh);
        var check = new TreeReader(fresh, clips);
        var all = new List<ContentProblem>(fresh.Problems);
        foreach (var scene in fresh.Scenes.Keys) all.AddRange(check.ReadScene(scene).Problems);
        foreach (var template in fresh.Templates.Keys) all.AddRange(check.ReadTemplate(template).Problems);
        foreach (var clip in fresh.Clips.Keys) all.AddRange(clips.Get(clip)!.Problems);
        all.AddRange(CheckTranslations(fresh));
        return all.Distinct()
            .OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ThenBy(p => p.Message, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Every language other than English, read and held against the English words.</summary>
    static IEnumerable<ContentProblem> CheckTranslations(ContentIndex fresh)
    {
        var problems = new Yaml.ProblemList();
        foreach (var (language, path) in fresh.StringFiles)
        {
            if (language == StringsReader.DefaultLanguage) continue;
            var file = StringsReader.Read(path, fresh.Relative(path), language, problems);
            StringsReader.Compare(file, fresh.English, problems);
        }
        return problems.Items;
    }

    public bool Has(string name) => index.Scenes.ContainsKey(name);

    bool ITemplateSource.Has(string name) => index.Templates.ContainsKey(name);

    /// <summary>
    /// Reads and checks a scene (once; later loads reuse the plan), then hands every art name it uses to
    /// <see cref="ArtPreparer"/>. The first preparation also reads all templates and prepares their art,
    /// so instantiating them later costs the main thread no file reads. Fails with the first problem.
    /// </summary>
    public Task<ISceneBlueprint> PrepareAsync(string name, IProgress<float> progress, CancellationToken cancel) =>
        Preparation(name, progress, cancel, AllCores);

    /// <summary>As <see cref="PrepareAsync"/>, on <see cref="AheadThreads"/> threads only: the frames on screen meanwhile keep theirs.</summary>
    public Task<ISceneBlueprint> PrepareAheadAsync(string name, IProgress<float> progress, CancellationToken cancel) =>
        Preparation(name, progress, cancel, AheadThreads);

    /// <summary>Threads a preparation ahead of need rasterises on (the renderer and the frame keep the rest).</summary>
    public const int AheadThreads = 2;
    const int AllCores = -1;

    Task<ISceneBlueprint> Preparation(string name, IProgress<float> progress, CancellationToken cancel, int threads)
    {
        try
        {
            return Task.FromResult<ISceneBlueprint>(Prepare(name, progress, cancel, threads));
        }
        catch (OperationCanceledException)
        {
            return Task.FromCanceled<ISceneBlueprint>(cancel.IsCancellationRequested ? cancel : new CancellationToken(true));
        }
        catch (Exception e)
        {
            return Task.FromException<ISceneBlueprint>(e);
        }
    }

    SceneBlueprint Prepare(string name, IProgress<float> progress, CancellationToken cancel, int threads)
    {
        cancel.ThrowIfCancellationRequested();
        var preparer = ArtPreparer;
        var readingShare = preparer is null ? 1f : ReadingShare;
        progress.Report(0f);
        // The first preparation reads the templates alongside the scene, so neither waits for the other.
        var warming = Interlocked.Exchange(ref templatesWarmed, 1) == 0 ? Task.Run(WarmTemplates) : null;
        var plan = Scene(name, (read, known) => progress.Report(readingShare * read / known));
        progress.Report(readingShare);
        // The scene's own art first, while the templates are still being read; theirs after.
        var sceneArtDone = warming is null || index.Templates.Count == 0 ? 1f : 1f - TemplateArtShare;
        // Planned roots (the levels not played) get their art when they are shown.
        if (preparer is not null) PrepareArt(preparer, plan.Tree.EagerArtNames, readingShare, sceneArtDone, progress, cancel, threads);
        if (warming is not null)
        {
            var art = warming.GetAwaiter().GetResult();
            art.ExceptWith(plan.Tree.EagerArtNames);
            if (preparer is not null) PrepareArt(preparer, art, sceneArtDone, 1f, progress, cancel, threads);
        }
        progress.Report(1f);
        return plan;
    }

    sealed class NoProgress : IProgress<float>
    {
        public static readonly NoProgress Instance = new();
        public void Report(float value) { }
    }

    /// <summary>Of the first preparation, the share that the templates' art takes.</summary>
    const float TemplateArtShare = 0.1f;

    /// <summary>Pictures are independent: prepared on every core (the preparer is safe from any thread), progress going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    void PrepareArt(IArtPreparer preparer, IReadOnlyCollection<string> art, float from, float to, IProgress<float> progress, CancellationToken cancel, int threads = AllCores)
    {
        if (art.Count == 0) return;
        var done = 0;
        var reporting = new Lock();
        Parallel.ForEach(art, new ParallelOptions { CancellationToken = cancel, MaxDegreeOfParallelism = threads }, artName =>
        {
            preparer.Prepare(index.Art[artName]);
            // One at a time, so the reported progress never goes back.
            lock (reporting) progress.Report(from + (to - from) * ++done / art.Count);
        });
    }

    HashSet<string> WarmTemplates()
    {
        var art = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in index.Templates.Keys)
        {
            try
            {
                var template = Template(name);
                if (template.Preload) foreach (var a in template.ArtNames) art.Add(a);
            }
            catch (ContentException)
            {
                // A broken template fails when it is instantiated, not the scene that happens to load first.
            }
        }
        return art;
    }

    /// <summary>Builds one instance of a template's root object (inside a build scope, so its set-up waits for its fields).</summary>
    public SceneObject Instantiate(string name, World world)
    {
        var plan = Template(name);
        using (world.BeginBuild()) return plan.Build(world)[0];
    }

    /// <summary>Every art name the scene uses (sprites, images, buttons, particles, [Art] fields and its clips), sorted.</summary>
    public IReadOnlyList<string> ArtNamesOf(string sceneName) => Scene(sceneName).Tree.ArtNames;

    public IReadOnlyList<string> ArtNamesOfTemplate(string templateName) => Template(templateName).ArtNames;

    SceneBlueprint Scene(string name, Action<int, int>? filesRead = null)
    {
        if (scenes.TryGetValue(name, out var cached)) return cached;
        var result = reader.ReadScene(name, filesRead);
        if (result.Plan is null) throw new ContentException(result.Problems[0]);
        // A planned root shown: its art, read or rasterised on every core, before its objects are built.
        result.Plan.PrepareArt = art =>
        {
            if (ArtPreparer is { } preparer) PrepareArt(preparer, art, 0f, 1f, NoProgress.Instance, CancellationToken.None);
        };
        result.Plan.PrepareArtAhead = (art, gently, cancel) =>
        {
            if (ArtPreparer is { } preparer) PrepareArt(preparer, art, 0f, 1f, NoProgress.Instance, cancel, gently ? AheadThreads : AllCores);
        };
        return scenes.GetOrAdd(name, result.Plan);
    }

    ObjectTreePlan Template(string name)
    {
        if (templates.TryGetValue(name, out var cached)) return cached;
        var result = reader.ReadTemplate(name);
        if (result.Plan is null) throw new ContentException(result.Problems[0]);
        return templates.GetOrAdd(name, result.Plan);
    }
}
