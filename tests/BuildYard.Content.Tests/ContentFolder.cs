/*
 * Gives a test a content directory to fill with chained Write and Art calls and then open as a
 * library, and deletes it on disposal.
 */
using BuildYard.Content;

namespace BuildYard.Content.Tests;

/// <summary>A content folder of a test's own, written file by file in a temporary directory.</summary>
sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps tests that run in parallel out of each other's folders.
    /// </summary>
    readonly string top = Path.Combine(Path.GetTempPath(), "buildyard-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Root = Path.Combine(top, "content");
        Directory.CreateDirectory(Path.Combine(Root, "scenes"));
    }

    public string Root { get; }

    public ContentFolder Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentFolder Art(string name, float width, float height) =>
        Write($"art/{name}.svg", $"""<svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}"><rect width="10" height="10"/></svg>""");

    /// <summary>
    /// Component names in the YAML are looked up in the assembly that holds Probe.
    /// </summary>
    public ContentLibrary Open() => ContentLibrary.Open(Root, typeof(Probe).Assembly);

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed.
        try { Directory.Delete(top, recursive: true); }
        catch (IOException) { }
    }
}
