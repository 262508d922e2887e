using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace BuildYard.Desktop.Art;

/// <summary>
/// Rasterised art kept on disk between runs, keyed by a hash of the SVG's bytes and the scale, so a
/// warm start reads pixels instead of rasterising. Entries are raw RGBA with their mipmaps behind a small header: reading
/// one is a single file read. A damaged entry counts as a miss.
/// </summary>
public sealed class DiskArtCache(string folder)
{
    // Bump when the rasteriser's output changes, so old entries are not reused.
    const int FormatVersion = 2;
    static readonly byte[] Magic = "BYA2"u8.ToArray();
    const int HeaderSize = 16;

    public string Folder { get; } = folder;

    public static string Key(ReadOnlySpan<byte> svg, float scale)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(svg);
        hash.AppendData(Encoding.ASCII.GetBytes($"|scale={scale.ToString("0.###", CultureInfo.InvariantCulture)}|v{FormatVersion}"));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    string PathOf(string key) => Path.Combine(Folder, key[..2], key + ".rgba");

    public bool TryRead(string key, out ArtBitmap bitmap)
    {
        bitmap = null!;
        var path = PathOf(key);
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (stream.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize || !header[..4].SequenceEqual(Magic)) return false;
            var width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            var height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            var levels = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            if (width <= 0 || height <= 0 || levels < 1 || levels > MipChain.FullLevelCount(width, height)
                || MipChain.ByteSize(width, height, levels) != stream.Length - HeaderSize) return false;
            var pixels = new byte[stream.Length - HeaderSize];
            stream.ReadExactly(pixels);
            bitmap = new ArtBitmap(width, height, pixels, levels);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Stores an entry atomically (temporary file, then rename); a cache that cannot be written is skipped.</summary>
    public void Write(string key, ArtBitmap bitmap)
    {
        var path = PathOf(key);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                Span<byte> header = stackalloc byte[HeaderSize];
                Magic.CopyTo(header);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], bitmap.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], bitmap.Height);
                BinaryPrimitives.WriteInt32LittleEndian(header[12..], bitmap.Levels);
                stream.Write(header);
                stream.Write(bitmap.Pixels);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
        }
    }
}
