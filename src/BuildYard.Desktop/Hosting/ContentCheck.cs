using BuildYard.Content;
using BuildYard.Game;

namespace BuildYard.Desktop.Hosting;

/// <summary>--check: validates every content file and lists each problem as "file:line: message".</summary>
public static class ContentCheck
{
    public static int Run(string? contentOption, TextWriter output, TextWriter error)
    {
        var root = ContentLocator.Find(contentOption, error);
        if (root is null) return 1;
        IReadOnlyList<ContentProblem> problems;
        try
        {
            problems = ContentLibrary.Open(root, typeof(GameAssembly).Assembly).Check();
        }
        catch (ContentException e)
        {
            problems = [e.Problem];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Content in {root} could not be read: {e.Message}");
            return 1;
        }
        foreach (var p in problems) output.WriteLine(p.ToString());
        if (problems.Count > 0)
        {
            error.WriteLine($"{problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {root}");
            return 1;
        }
        output.WriteLine($"Content OK: {root}");
        return 0;
    }
}
