using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Art;

/// <summary>A picture on the GPU.</summary>
public sealed class ArtTexture(Texture2D texture, ArtCoverage coverage = ArtCoverage.Partial)
{
    public Texture2D Texture { get; } = texture;
    /// <summary>Every pixel transparent: drawing it changes nothing.</summary>
    public bool IsBlank { get; } = coverage == ArtCoverage.Blank;
    /// <summary>Every pixel opaque: it hides whatever lies beneath its rectangle.</summary>
    public bool IsOpaque { get; } = coverage == ArtCoverage.Opaque;
    /// <summary>Switched to repeat the first time the picture is drawn scrolled; clamped edges stay clean otherwise.</summary>
    public bool Repeats { get; set; }
}

/// <summary>
/// The uploaded textures by art name. Uploads happen on the main thread: what the loader prepared is
/// uploaded before the next drawing, and art nobody prepared is prepared and uploaded when first drawn.
/// </summary>
public sealed unsafe class TextureCache(RasterArtPreparer preparer) : IDisposable
{
    readonly Dictionary<string, ArtTexture> textures = new(StringComparer.Ordinal);
    readonly HashSet<string> missing = new(StringComparer.Ordinal);

    public int Count => textures.Count;

    /// <summary>The texture for a name, or null when the art does not exist or cannot be read.</summary>
    public ArtTexture? Get(string name)
    {
        if (textures.TryGetValue(name, out var texture)) return texture;
        if (missing.Contains(name)) return null;
        var bitmap = preparer.PrepareNow(name);
        if (bitmap is null)
        {
            missing.Add(name);
            return null;
        }
        return Upload(name, bitmap);
    }

    public void UploadPending()
    {
        if (!preparer.HasReady) return;
        while (preparer.TryTakeReady(out var item))
            if (!textures.ContainsKey(item.Name)) Upload(item.Name, item.Bitmap);
    }

    /// <summary>Gives back every texture (e.g. after the render scale changed); they come back when drawn.</summary>
    public void Clear()
    {
        foreach (var t in textures.Values) UnloadTexture(t.Texture);
        textures.Clear();
        missing.Clear();
        preparer.Forget();
    }

    ArtTexture Upload(string name, ArtBitmap bitmap)
    {
        Texture2D texture;
        fixed (byte* pixels = bitmap.Pixels)
        {
            // The image only borrows the managed pixels for the copy to the GPU; it is never unloaded.
            var image = new Image
            {
                Data = pixels,
                Width = bitmap.Width,
                Height = bitmap.Height,
                Mipmaps = bitmap.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        // Mipmaps (made on the worker) keep parts and particles smooth when drawn well below their raster size.
        SetTextureFilter(texture, bitmap.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        SetTextureWrap(texture, TextureWrap.Clamp);
        var art = new ArtTexture(texture, bitmap.Coverage);
        textures[name] = art;
        return art;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) UnloadTexture(t.Texture);
        textures.Clear();
    }
}
