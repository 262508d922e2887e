using System.Collections.Concurrent;
using BuildYard.Content;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Art;

/// <summary>Art rasterised (or read from the disk cache) and waiting for its upload on the main thread.</summary>
public sealed record ReadyArt(string Name, ArtBitmap Bitmap, float Scale);

/// <summary>
/// Gets art ready while a scene loads: on the loader's worker thread each picture is read from the disk
/// cache or rasterised at the current scale and queued for upload. Art asked for later (templates,
/// animated sprite swaps) is prepared on the spot through <see cref="PrepareNow"/>. Art the game shipped
/// prepared (<paramref name="shipped"/>) is read from there when the user's cache lacks it. Pictures are
/// kept lean: mipmaps only where they may be drawn smaller (<see cref="ArtMipmaps"/>), and a picture
/// without them that is one colour a row or a column kept as a strip (<see cref="StripArt"/>).
/// </summary>
public sealed class RasterArtPreparer(IReadOnlyDictionary<string, ArtInfo> art, DiskArtCache cache, Log log, DiskArtCache? shipped = null) : IArtPreparer
{
    readonly ConcurrentQueue<ReadyArt> ready = new();
    // Names queued or already uploaded at the current scale, so each picture is prepared once.
    readonly ConcurrentDictionary<string, byte> prepared = new(StringComparer.Ordinal);
    float scale = 1f;

    /// <summary>Target pixels per native SVG pixel.</summary>
    public float Scale
    {
        get => Volatile.Read(ref scale);
        set => Volatile.Write(ref scale, value);
    }

    public DiskArtCache Cache => cache;

    /// <summary>Every picture at its full size with all its mipmaps (what a benchmark's plain baseline draws).</summary>
    public bool Plain { get; init; }

    /// <summary>Pictures rasterised so far, and those read from the disk cache (the window's switch timing reads them).</summary>
    public long Rasterised => Interlocked.Read(ref rasterised);
    public long ReadFromDisk => Interlocked.Read(ref readFromDisk);
    long rasterised, readFromDisk;
    /// <summary>The disk cache's trims, one at a time.</summary>
    public CacheTrimmer Trimmer { get; } = new(cache);

    public void Prepare(ArtInfo info)
    {
        if (!prepared.TryAdd(info.Name, 0)) return;
        var at = Scale;
        if (Load(info, at) is { } bitmap)
        {
            _ = bitmap.Coverage;   // measured here, on the worker, rather than at upload
            ready.Enqueue(new ReadyArt(info.Name, bitmap, at));
        }
        else prepared.TryRemove(info.Name, out _);
    }

    /// <summary>On the main thread: the picture now, for art that no scene preparation covered.</summary>
    public ArtBitmap? PrepareNow(string name)
    {
        if (!art.TryGetValue(name, out var info))
        {
            log.Warning($"No art named '{name}'");
            return null;
        }
        var bitmap = Load(info);
        if (bitmap is not null) prepared.TryAdd(name, 0);
        return bitmap;
    }

    /// <summary>The next picture ready at the current scale (one a worker finished for a scale since left is dropped).</summary>
    public bool TryTakeReady(out ReadyArt item)
    {
        while (ready.TryDequeue(out item!))
        {
            if (item.Scale == Scale) return true;
            prepared.TryRemove(item.Name, out _);
        }
        return false;
    }

    /// <summary>A texture given back: the next scene that uses the picture prepares it again, on its worker.</summary>
    public void Forget(string name) => prepared.TryRemove(name, out _);

    /// <summary>After the scale changed: everything is prepared afresh when next needed.</summary>
    public void Forget()
    {
        prepared.Clear();
        while (ready.TryDequeue(out _)) { }
    }

    /// <summary>The picture at the current scale (with its mipmaps, if it gets them), from the disk cache when it holds it.</summary>
    public ArtBitmap? Load(ArtInfo info) => Load(info, Scale);

    ArtBitmap? Load(ArtInfo info, float currentScale)
    {
        try
        {
            // Checked again here: the file may have changed since the index read it.
            if (!Content.Indexing.RegularFiles.IsRegular(info.FilePath) || new FileInfo(info.FilePath).Length > Content.Indexing.SvgSize.MaxBytes)
                throw new InvalidDataException($"not a regular file of at most {Content.Indexing.SvgSize.MaxBytes} bytes");
            var svg = File.ReadAllBytes(info.FilePath);
            var key = DiskArtCache.Key(svg, currentScale, Plain);
            if (cache.TryRead(key, out var cached) || shipped?.TryRead(key, out cached) == true)
            {
                Interlocked.Increment(ref readFromDisk);
                return cached;
            }
            var bitmap = Plain || ArtMipmaps.Wanted(info.Width, info.Height, currentScale)
                ? SvgRasterizer.RasterizeWithMipmaps(svg, info.Width, info.Height, currentScale)
                : SvgRasterizer.Rasterize(svg, info.Width, info.Height, currentScale);
            if (!Plain) bitmap = StripArt.Narrow(bitmap);
            Interlocked.Increment(ref rasterised);
            cache.Write(key, bitmap);
            return bitmap;
        }
        catch (Exception e)
        {
            log.Error($"Art '{info.Name}' ({info.FilePath}) could not be rasterised: {e.Message}");
            return null;
        }
    }
}
