using Mono.Unix.Native;

namespace BuildYard.Content.Indexing;

/// <summary>
/// Content is read only from regular files: a named pipe, socket or device under content/ would block
/// a read for ever (or stream without end), so such entries are skipped with a warning instead.
/// </summary>
public static class RegularFiles
{
    /// <summary>True for a regular file (or a link to one); on Windows every file is.</summary>
    public static bool IsRegular(string path)
    {
        if (OperatingSystem.IsWindows()) return File.Exists(path);
        // stat follows links, so a link to a regular file counts as one.
        return Syscall.stat(path, out var status) == 0 && (status.st_mode & FilePermissions.S_IFMT) == FilePermissions.S_IFREG;
    }

    /// <summary>Why a skipped entry was skipped, in the words of a warning.</summary>
    public static string WhyNot(string path)
    {
        try
        {
            if (new DirectoryInfo(path) is { LinkTarget: { } toFolder, Exists: true }) return $"a link to the folder {toFolder}; not walked";
            if (new FileInfo(path).LinkTarget is { } target && !OperatingSystem.IsWindows() && Syscall.stat(path, out _) != 0)
                return Stdlib.GetLastError() == Errno.ELOOP
                    ? "a symbolic link that loops or names itself; skipped"
                    : $"a symbolic link to {target}, which cannot be opened; skipped";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"cannot be examined ({e.Message}); skipped"; }
        return "not a regular file (a pipe, socket or device); skipped";
    }

    /// <summary>How deep sub-folders are walked; content is a few levels deep.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// The regular files of a folder; every other entry is named in <paramref name="skipped"/>. Linked
    /// sub-folders are not walked (a link to "/" would walk the whole machine, /proc included), and are
    /// named as skipped too.
    /// </summary>
    public static IEnumerable<string> In(string folder, string pattern, SearchOption option, ICollection<string> skipped) =>
        Walk(folder, pattern, option == SearchOption.AllDirectories ? MaxDepth : 0, skipped);

    static IEnumerable<string> Walk(string folder, string pattern, int depthLeft, ICollection<string> skipped)
    {
        foreach (var path in Directory.EnumerateFiles(folder, pattern).Order(StringComparer.Ordinal))
        {
            if (IsRegular(path)) yield return path;
            else skipped.Add(path);
        }
        if (depthLeft == 0) yield break;
        foreach (var sub in Directory.EnumerateDirectories(folder).Order(StringComparer.Ordinal))
        {
            if (new DirectoryInfo(sub).LinkTarget is not null)
            {
                skipped.Add(sub);
                continue;
            }
            foreach (var path in Walk(sub, pattern, depthLeft - 1, skipped)) yield return path;
        }
    }
}
