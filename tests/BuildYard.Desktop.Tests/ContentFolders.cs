using BuildYard.Content;

namespace BuildYard.Desktop.Tests;

/// <summary>The shipped content (copied next to the tests with the executable) and throw-away copies of it.</summary>
public static class ContentFolders
{
    public static string Shipped { get; } = ContentLibrary.FindContentRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("No content folder next to the tests");

    public static string CopyOfShipped()
    {
        var target = Directory.CreateTempSubdirectory("by-content-").FullName;
        foreach (var file in Directory.EnumerateFiles(Shipped, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(target, Path.GetRelativePath(Shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return target;
    }
}
