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

    /// <summary>The regular files of a folder; every other entry is named in <paramref name="skipped"/>.</summary>
    public static IEnumerable<string> In(string folder, string pattern, SearchOption option, ICollection<string> skipped)
    {
        foreach (var path in Directory.EnumerateFiles(folder, pattern, option))
        {
            if (IsRegular(path)) yield return path;
            else skipped.Add(path);
        }
    }
}
