using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Hashing;

namespace BuildYard.Content.Indexing;

/// <summary>
/// The SVG screen's passes, by the hash of each picture's bytes, kept between starts: a start whose art
/// has not changed takes every picture's size from here instead of parsing all of them again (the parse
/// is most of indexing). A file that changes is a new entry; pictures that fail are never kept, so they
/// are screened, and their problem reported, every time. The rasteriser screens the bytes it is given
/// on its own, so an entry that lies lets nothing through that it would refuse.
/// </summary>
public sealed class ArtChecks
{
    /// <summary>Raise whenever the screen's rules change what passes: older entries then read as unknown.</summary>
    const int RulesVersion = 1;
    static readonly string Header = $"art-checks 1 rules {RulesVersion}";

    readonly string? file;
    // What earlier starts (and the package, read only) found; not changed while indexing runs.
    // Keys are the hashes in hex: the precompiled build keeps code over 128-bit integers out of its image.
    readonly Dictionary<string, Size> known = new(StringComparer.Ordinal);
    readonly HashSet<string> shipped = new(StringComparer.Ordinal);
    // Every pass this index used or made: what the file keeps next time.
    readonly ConcurrentDictionary<string, Size> used = new(StringComparer.Ordinal);
    volatile bool added;

    readonly record struct Size(float Width, float Height);

    /// <summary>No entries, nothing saved: every picture is parsed (the content check does that on purpose).</summary>
    public static ArtChecks None => new(null);

    /// <param name="file">Where the passes are read from and saved to (null: nowhere).</param>
    /// <param name="readOnlyFiles">Passes shipped with the game, read but never written.</param>
    public ArtChecks(string? file, params string?[] readOnlyFiles)
    {
        this.file = file;
        foreach (var path in readOnlyFiles)
            if (path is not null)
                foreach (var (hash, size) in Read(path))
                {
                    known[hash] = size;
                    shipped.Add(hash);
                }
        if (file is not null)
            foreach (var (hash, size) in Read(file)) known.TryAdd(hash, size);
    }

    /// <summary>The picture's bytes as the key: their XxHash128, in hex.</summary>
    public static string KeyOf(ReadOnlySpan<byte> svg) => Convert.ToHexStringLower(XxHash128.Hash(svg));

    public bool TryGet(string key, out float width, out float height)
    {
        if (known.TryGetValue(key, out var size))
        {
            used[key] = size;
            (width, height) = (size.Width, size.Height);
            return true;
        }
        width = height = 0;
        return false;
    }

    /// <summary>A picture that passed the screen.</summary>
    public void Add(string key, float width, float height)
    {
        used[key] = new Size(width, height);
        added = true;
    }

    /// <summary>
    /// Writes this index's passes (not the shipped ones) when it made new ones, which also drops the
    /// entries of pictures no longer shipped. Written whole and then moved into place: another copy of
    /// the game reading it meanwhile sees the old file or the new one.
    /// </summary>
    /// <exception cref="IOException">The cache folder cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The cache folder cannot be written.</exception>
    public void Save()
    {
        if (file is null || !added) return;
        var lines = new List<string>(used.Count + 1) { Header };
        foreach (var (hash, size) in used.OrderBy(e => e.Key, StringComparer.Ordinal))
            if (!shipped.Contains(hash))
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"{hash} {size.Width:R} {size.Height:R}"));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        var temporary = $"{file}.{Environment.ProcessId}.tmp";
        try
        {
            File.WriteAllLines(temporary, lines);
            File.Move(temporary, file, overwrite: true);
        }
        finally
        {
            // Gone once moved; left only by a write that failed.
            File.Delete(temporary);
        }
        added = false;
    }

    /// <summary>The file's entries; none when it is missing, of another version or damaged anywhere (it is rewritten then).</summary>
    static List<(string, Size)> Read(string path)
    {
        var entries = new List<(string, Size)>();
        // Missing is the usual case for the player's file at a first start: no exception for it.
        if (!File.Exists(path)) return entries;
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return entries; }
        if (lines.Length == 0 || lines[0] != Header) return entries;
        for (var i = 1; i < lines.Length; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts.Length != 3 || !IsKey(parts[0]) || !TrySize(parts[1], out var width) || !TrySize(parts[2], out var height))
                return [];
            entries.Add((parts[0], new Size(width, height)));
        }
        return entries;
    }

    static bool IsKey(string text) => text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    // Within the screen's own limits: a damaged entry must not hand out a size the screen would refuse.
    static bool TrySize(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && value <= SvgSize.MaxPixels;
}
