namespace BuildYard.Runtime.Storage;

/// <summary>
/// One copy of the game at a time owns a data folder: it holds an exclusive lock on a file there for as
/// long as it runs (the system drops the lock when the process ends, however it ends). A copy that cannot
/// take it reads the progress but writes nothing.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "buildyard.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock, or null with why it could not be had (another copy holds it, or the folder is not writable).</summary>
    public static DataFolderLock? TryAcquire(string folder, out string? problem, out bool heldByAnother)
    {
        problem = null;
        heldByAnother = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive advisory lock on Unix (flock) and a sharing lock on Windows.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stream.Write(pid);
            stream.Flush();
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (File.Exists(path) && IsSharingViolation(e))
        {
            heldByAnother = true;
            problem = $"another copy of BuildYard is using the data folder {folder}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the data folder {folder} is not writable ({e.Message})";
        }
        return null;
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION; .NET reports a held flock with the same codes on Unix.
    static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11 /* EAGAIN */;

    public void Dispose() => stream.Dispose();
}
