using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Art;

/// <summary>
/// Rasterised art kept on disk between runs, keyed by a hash of the SVG's bytes and the scale, so a
/// warm start reads pixels instead of rasterising. Entries are raw RGBA with their mipmaps behind a small
/// header (the pixels' size, their levels and the size of the picture they stand for, larger for a strip):
/// reading one is a single file read. A damaged entry counts as a miss. Each render scale has a
/// folder of its own; <see cref="Trim"/> keeps the cache small.
/// </summary>
public sealed class DiskArtCache(string folder, Log? log = null)
{
    // Bump when the rasteriser's output changes, so old entries are not reused.
    const int FormatVersion = 3;
    static readonly byte[] Magic = "BYA3"u8.ToArray();
    public const int HeaderSize = 24;
    const string ScalePrefix = "x";
    /// <summary>The window icon's folder: not a scale's, so trimming keeps it.</summary>
    const string IconFolder = "icon";
    /// <summary>Written into a scale's folder whenever that scale is used, so trimming knows the recent ones.</summary>
    const string UsedMarker = "used";

    /// <summary>At most this much stays after trimming, least recently used entries going first.</summary>
    public const long DefaultMaxBytes = 128L * 1024 * 1024;

    public string Folder { get; } = folder;

    /// <summary>A cache that is only read (the art shipped with the game): entries keep their access times.</summary>
    public bool ReadOnly { get; init; }

    public static string ScaleName(float scale) => ScalePrefix + scale.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>"x{scale}/{hash}": the scale's folder and the entry's name within it.</summary>
    /// <param name="plain">The picture kept at its full size with all its mipmaps, never as a strip: an entry of its own.</param>
    public static string Key(ReadOnlySpan<byte> svg, float scale, bool plain = false)
    {
        // A key guards against stale pixels only: a fast 128-bit hash does, and loads no cryptography.
        var hash = new XxHash128();
        hash.Append(svg);
        hash.Append(System.Text.Encoding.ASCII.GetBytes($"|scale={scale.ToString("0.###", CultureInfo.InvariantCulture)}{(plain ? "|plain" : "")}|v{FormatVersion}"));
        return ScaleName(scale) + "/" + Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    /// <summary>"icon/{hash}": the window icon drawn at <paramref name="side"/> pixels.</summary>
    public static string IconKey(ReadOnlySpan<byte> svg, int side)
    {
        var hash = new XxHash128();
        hash.Append(svg);
        hash.Append(System.Text.Encoding.ASCII.GetBytes($"|icon={side}|v{FormatVersion}"));
        return IconFolder + "/" + Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    string PathOf(string key)
    {
        var slash = key.IndexOf('/');
        var hash = key[(slash + 1)..];
        return Path.Combine(Folder, key[..slash], hash[..2], hash + ".rgba");
    }

    public bool TryRead(string key, out ArtBitmap bitmap)
    {
        bitmap = null!;
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return false;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                if (stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !header[..4].SequenceEqual(Magic)) return false;
                var width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
                var height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                var levels = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                var fullWidth = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
                var fullHeight = BinaryPrimitives.ReadInt32LittleEndian(header[20..]);
                if (width <= 0 || height <= 0 || levels < 1 || levels > MipChain.FullLevelCount(width, height)
                    || fullWidth < width || fullHeight < height || fullWidth > SvgRasterizer.MaxSide || fullHeight > SvgRasterizer.MaxSide
                    || MipChain.ByteSize(width, height, levels) != stream.Length - HeaderSize) return false;
                var pixels = GC.AllocateUninitializedArray<byte>((int)(stream.Length - HeaderSize));
                stream.ReadExactly(pixels);
                bitmap = new ArtBitmap(width, height, pixels, levels, fullWidth, fullHeight);
            }
            // The access time orders entries for trimming (mount options may not keep it by themselves).
            if (!ReadOnly) File.SetLastAccessTimeUtc(path, DateTime.UtcNow);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return bitmap is not null;
        }
    }

    /// <summary>Stores an entry atomically (temporary file, then rename); a cache that cannot be written is skipped, with a warning.</summary>
    public void Write(string key, ArtBitmap bitmap)
    {
        var path = PathOf(key);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            try
            {
                using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    Span<byte> header = stackalloc byte[HeaderSize];
                    Magic.CopyTo(header);
                    BinaryPrimitives.WriteInt32LittleEndian(header[4..], bitmap.Width);
                    BinaryPrimitives.WriteInt32LittleEndian(header[8..], bitmap.Height);
                    BinaryPrimitives.WriteInt32LittleEndian(header[12..], bitmap.Levels);
                    BinaryPrimitives.WriteInt32LittleEndian(header[16..], bitmap.FullWidth);
                    BinaryPrimitives.WriteInt32LittleEndian(header[20..], bitmap.FullHeight);
                    stream.Write(header);
                    stream.Write(bitmap.Pixels);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is DirectoryNotFoundException or FileNotFoundException)
            {
                // A trim removed the folder (or the file being written) meanwhile: the entry is not kept, as trimmed.
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Art cache entry not written to {path}: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Art cache could not remove its temporary file {temp}: {cleanup.Message}");
            }
        }
    }

    /// <summary>
    /// Keeps the cache small: only the current scale's folder and the one used most recently before it
    /// stay (and nothing of older layouts), then the least recently used entries go until at most
    /// <paramref name="maxBytes"/> remain. Logs what is left. Safe to run while entries are read and written.
    /// </summary>
    public ArtCacheSize Trim(float currentScale, long maxBytes = DefaultMaxBytes)
    {
        var removed = 0L;
        try
        {
            if (!Directory.Exists(Folder)) return Report(new ArtCacheSize(0, 0, 0));
            var current = ScaleName(currentScale);
            MarkUsed(current);
            // One look at the folders: one made after it (art being written for a newer scale) waits for the next trim.
            var folders = new DirectoryInfo(Folder).GetDirectories();
            var previous = folders.Where(d => d.Name.StartsWith(ScalePrefix, StringComparison.Ordinal) && d.Name != current)
                .OrderByDescending(LastUsed)
                .FirstOrDefault()?.Name;
            foreach (var dir in folders)
            {
                if (dir.Name == current || dir.Name == previous || dir.Name == IconFolder) continue;
                removed += Delete(dir);
            }

            var entries = new DirectoryInfo(Folder).EnumerateFiles("*.rgba", SearchOption.AllDirectories)
                .OrderBy(f => f.Directory!.Parent!.Name == current ? 1 : 0)   // another scale's entries go first
                .ThenBy(f => f.LastAccessTimeUtc)
                .ToList();
            var total = entries.Sum(SizeOf);
            var kept = entries.Count;
            foreach (var entry in entries)
            {
                if (total <= maxBytes) break;
                var size = SizeOf(entry);
                if (!TryDelete(entry)) continue;
                total -= size;
                removed += size;
                kept--;
            }
            return Report(new ArtCacheSize(kept, total, removed));
        }
        catch (DirectoryNotFoundException)
        {
            return new ArtCacheSize(0, 0, removed);   // the whole cache went meanwhile
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Art cache in {Folder} could not be trimmed: {e.Message}");
            return new ArtCacheSize(0, 0, removed);
        }
    }

    ArtCacheSize Report(ArtCacheSize size)
    {
        log?.Info($"Art cache: {size.Entries} pictures, {size.Bytes / 1048576.0:0.0} MiB in {Folder}" +
            (size.RemovedBytes > 0 ? $" ({size.RemovedBytes / 1048576.0:0.0} MiB removed)" : ""));
        return size;
    }

    void MarkUsed(string scaleFolder)
    {
        var dir = Path.Combine(Folder, scaleFolder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, UsedMarker), DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
    }

    static long LastUsed(DirectoryInfo scaleFolder)
    {
        try
        {
            var marker = Path.Combine(scaleFolder.FullName, UsedMarker);
            if (File.Exists(marker) && long.TryParse(File.ReadAllText(marker), CultureInfo.InvariantCulture, out var ticks)) return ticks;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* unknown: oldest */ }
        return scaleFolder.LastWriteTimeUtc.Ticks;
    }

    // Another copy of the game may trim the same cache at the same time: what is already gone is not a problem.
    long Delete(DirectoryInfo dir)
    {
        var bytes = 0L;
        try
        {
            foreach (var f in dir.EnumerateFiles("*", SearchOption.AllDirectories))
            {
                var size = SizeOf(f);
                if (TryDelete(f)) bytes += size;
            }
            dir.Delete(recursive: true);
        }
        catch (DirectoryNotFoundException) { }
        // An entry written into it meanwhile: the folder stays until the next trim.
        catch (IOException) when (Directory.Exists(dir.FullName) && Directory.EnumerateFiles(dir.FullName, "*", SearchOption.AllDirectories).Any()) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Art cache folder {dir.FullName} not removed: {e.Message}");
        }
        return bytes;
    }

    static long SizeOf(FileInfo file)
    {
        try { return file.Length; }
        catch (IOException) { return 0; }   // gone meanwhile
    }

    bool TryDelete(FileInfo file)
    {
        try
        {
            if (!file.Exists) return false;
            file.Delete();
            return true;
        }
        catch (DirectoryNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Art cache entry {file.FullName} not removed: {e.Message}");
            return false;
        }
    }
}

/// <summary>What the art cache holds after trimming, and what trimming removed.</summary>
public readonly record struct ArtCacheSize(int Entries, long Bytes, long RemovedBytes);
