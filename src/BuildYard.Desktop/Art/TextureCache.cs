using System.Diagnostics;
using BuildYard.Runtime.Views;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Art;

/// <summary>
/// A picture on the GPU. Its texture may be a strip narrower than the picture (see <see cref="StripArt"/>):
/// drawing stretches the whole texture over the picture's rectangle, and whatever needs the picture's own
/// proportions reads <see cref="Width"/> and <see cref="Height"/>, not the texture's.
/// </summary>
public sealed class ArtTexture(Texture2D texture, ArtCoverage coverage = ArtCoverage.Partial)
{
    public Texture2D Texture { get; } = texture;
    /// <summary>The picture's size in pixels (the texture's, unless it is a strip).</summary>
    public int Width { get; init; } = texture.Width;
    public int Height { get; init; } = texture.Height;
    /// <summary>Every pixel transparent: drawing it changes nothing.</summary>
    public bool IsBlank { get; } = coverage == ArtCoverage.Blank;
    /// <summary>Every pixel opaque: it hides whatever lies beneath its rectangle.</summary>
    public bool IsOpaque { get; } = coverage == ArtCoverage.Opaque;
    /// <summary>Switched to repeat the first time the picture is drawn scrolled; clamped edges stay clean otherwise.</summary>
    public bool Repeats { get; set; }
    /// <summary>GPU bytes, for the cache's budget.</summary>
    public long Bytes { get; init; }
    /// <summary>The cache's frame count when the picture was last asked for.</summary>
    public long LastDrawn { get; set; }
}

/// <summary>
/// The uploaded textures by art name. Uploads happen on the main thread: art is uploaded when first
/// drawn (from what the loader prepared, else prepared on the spot), and what the loader prepared but
/// nothing drew yet goes up a few pictures a frame, so no frame waits for art it does not show. A while
/// after each scene switch, pictures the new scene has not drawn go back over a byte budget (see
/// <see cref="TextureBudget"/>), so a long play does not keep every level's art.
/// </summary>
/// <param name="budgetBytes">The byte budget; by default it follows the render scale (<see cref="TextureBudget.For"/>).</param>
public sealed unsafe class TextureCache(RasterArtPreparer preparer, long? budgetBytes = null) : IDisposable
{
    readonly Dictionary<string, ArtTexture> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);
    // Prepared by the loader, not uploaded yet.
    readonly Dictionary<string, ArtBitmap> waiting = new(StringComparer.Ordinal);
    // Run-time pictures (downloaded icons and banners) by picture, with the frame they were last drawn in.
    readonly Dictionary<PixelImage, (ArtTexture Texture, long LastDrawn)> pictures = new(ReferenceEqualityComparer.Instance);
    readonly List<PixelImage> unused = new();
    long frame;
    const long PictureKeepFrames = 600;
    // Frames after a switch before the budget is applied: the new scene has drawn what it shows by then.
    const long SettleFrames = 120;
    long switchFrame = -1;

    public int Count => textures.Count;
    /// <summary>GPU bytes of the named art held now.</summary>
    public long Bytes { get; private set; }
    /// <summary>Textures given back over the budget so far.</summary>
    public int Evicted { get; private set; }
    /// <summary>Named art uploaded so far, and of it the pictures made on the spot (no preparation had them).</summary>
    public int Uploaded { get; private set; }
    public int PreparedOnTheSpot { get; private set; }

    /// <summary>A new scene is on: once it has settled, what it does not draw may go.</summary>
    public void NoteSceneSwitch() => switchFrame = frame;

    /// <summary>The texture for a name, or null when the art does not exist or cannot be read.</summary>
    public ArtTexture? Get(string name)
    {
        if (textures.TryGetValue(name, out var texture))
        {
            texture.LastDrawn = frame;
            return texture;
        }
        if (missing.Contains(name)) return null;
        if (waiting.Remove(name, out var prepared)) return Upload(name, prepared);
        var bitmap = preparer.PrepareNow(name);
        PreparedOnTheSpot++;
        if (bitmap is null)
        {
            missing.Add(name);
            return null;
        }
        return Upload(name, bitmap);
    }

    /// <summary>The texture of a run-time picture, uploaded the first time it is drawn.</summary>
    public ArtTexture Get(PixelImage picture)
    {
        if (pictures.TryGetValue(picture, out var entry))
        {
            pictures[picture] = (entry.Texture, frame);
            return entry.Texture;
        }
        var texture = Upload(picture.Width, picture.Height, picture.Rgba, 1);
        pictures[picture] = (texture, frame);
        return texture;
    }

    /// <summary>
    /// Once a frame, before drawing: takes what the loader prepared and uploads waiting art for at most
    /// <paramref name="budget"/> (zero: none now; what the frame draws is uploaded as it is drawn).
    /// </summary>
    public void UploadPending(TimeSpan budget)
    {
        if (++frame % PictureKeepFrames == 0) ForgetUnusedPictures();
        if (switchFrame >= 0 && frame - switchFrame >= SettleFrames) ApplyBudget();
        while (preparer.TryTakeReady(out var item))
            if (!textures.ContainsKey(item.Name)) waiting[item.Name] = item.Bitmap;
        if (waiting.Count == 0 || budget <= TimeSpan.Zero) return;
        var start = Stopwatch.GetTimestamp();
        // Removing while enumerating is allowed for Dictionary and allocates nothing.
        foreach (var (name, bitmap) in waiting)
        {
            waiting.Remove(name);
            Upload(name, bitmap);
            if (Stopwatch.GetElapsedTime(start) >= budget) break;
        }
    }

    /// <summary>Gives back every texture (e.g. after the render scale changed); they come back when drawn.</summary>
    public void Clear()
    {
        foreach (var t in textures.Values) UnloadTexture(t.Texture);
        textures.Clear();
        Bytes = 0;
        missing.Clear();
        waiting.Clear();
        foreach (var entry in pictures.Values) UnloadTexture(entry.Texture.Texture);
        pictures.Clear();
        preparer.Forget();
    }

    void ApplyBudget()
    {
        var since = switchFrame;
        switchFrame = -1;
        var budget = budgetBytes ?? TextureBudget.For(preparer.Scale);
        if (Bytes > budget) Evict(since, budget);
        // The last scene's pixels and buffers are freed by now.
        Platform.MemoryTrim.Now();
    }

    void Evict(long since, long budget)
    {
        var entries = textures.Select(t => new TextureBudget.Entry(t.Key, t.Value.Bytes, t.Value.LastDrawn));
        foreach (var name in TextureBudget.Evict(entries, since, budget))
        {
            var texture = textures[name];
            UnloadTexture(texture.Texture);
            textures.Remove(name);
            // Else a scene that uses it again would find it prepared and upload it from disk in its first frame.
            preparer.Forget(name);
            Bytes -= texture.Bytes;
            Evicted++;
        }
    }

    // A picture nobody drew for a while (a replaced icon) gives its texture back.
    void ForgetUnusedPictures()
    {
        foreach (var (picture, entry) in pictures)
            if (frame - entry.LastDrawn >= PictureKeepFrames) unused.Add(picture);
        foreach (var picture in unused)
        {
            UnloadTexture(pictures[picture].Texture.Texture);
            pictures.Remove(picture);
        }
        unused.Clear();
    }

    ArtTexture Upload(string name, ArtBitmap bitmap)
    {
        var art = Upload(bitmap.Width, bitmap.Height, bitmap.Pixels, bitmap.Levels, bitmap.Coverage, bitmap.FullWidth, bitmap.FullHeight);
        art.LastDrawn = frame;
        textures[name] = art;
        Uploaded++;
        Bytes += art.Bytes;
        return art;
    }

    static ArtTexture Upload(int width, int height, byte[] rgba, int levels, ArtCoverage coverage = ArtCoverage.Partial, int fullWidth = 0, int fullHeight = 0)
    {
        Texture2D texture;
        fixed (byte* pixels = rgba)
        {
            // The image only borrows the managed pixels for the copy to the GPU; it is never unloaded.
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        // Mipmaps (made on the worker) keep parts and particles smooth when drawn well below their raster size.
        SetTextureFilter(texture, levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        return new ArtTexture(texture, coverage)
        {
            Width = fullWidth > 0 ? fullWidth : width,
            Height = fullHeight > 0 ? fullHeight : height,
            Bytes = TextureBudget.BytesOf(width, height, levels),
        };
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) UnloadTexture(t.Texture);
        textures.Clear();
        foreach (var entry in pictures.Values) UnloadTexture(entry.Texture.Texture);
        pictures.Clear();
    }
}
