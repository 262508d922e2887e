using BuildYard.Content;

namespace BuildYard.Desktop.Hosting;

/// <summary>Finds the content folder: the one asked for, else next to the executable, else from the working folder up.</summary>
public static class ContentLocator
{
    public static string? Find(string? option, TextWriter error)
    {
        if (option is not null)
        {
            if (Directory.Exists(option)) return Path.GetFullPath(option);
            error.WriteLine($"Content folder '{option}' does not exist");
            return null;
        }
        var found = ContentLibrary.FindContentRoot(AppContext.BaseDirectory) ?? ContentLibrary.FindContentRoot(Environment.CurrentDirectory);
        if (found is null) error.WriteLine("No content folder found next to the executable or above the working folder; use --content DIR");
        return found;
    }
}
