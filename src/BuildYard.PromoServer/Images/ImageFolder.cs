using SkiaSharp;
using Svg.Skia;

namespace BuildYard.PromoServer.Images;

/// <summary>
/// The pictures the server hands out: icons and banners as PNG files in its data folder, made from the
/// SVG art it ships (an operator may drop in PNGs of their own). A requested name is only ever looked up
/// as one file directly inside its picture folder.
/// </summary>
public sealed class ImageFolder
{
    public const string Icons = "icons";
    public const string Banners = "banners";
    static readonly (string Folder, int Width, int Height)[] Kinds = [(Icons, 256, 256), (Banners, 1024, 512)];

    readonly string root;

    public ImageFolder(string dataFolder) => root = Path.GetFullPath(Path.Combine(dataFolder, "images"));

    /// <summary>Renders every shipped SVG whose PNG is missing or older than the SVG.</summary>
    public void Prepare(string artFolder, ILogger log)
    {
        foreach (var (folder, width, height) in Kinds)
        {
            var target = Path.Combine(root, folder);
            Directory.CreateDirectory(target);
            var source = Path.Combine(artFolder, folder);
            if (!Directory.Exists(source)) continue;
            foreach (var svg in Directory.EnumerateFiles(source, "*.svg"))
            {
                var png = Path.Combine(target, Path.GetFileNameWithoutExtension(svg) + ".png");
                if (File.Exists(png) && File.GetLastWriteTimeUtc(png) >= File.GetLastWriteTimeUtc(svg)) continue;
                try { Render(svg, png, width, height); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    log.LogWarning("Picture {Svg} not rendered: {Problem}", svg, e.Message);
                }
            }
        }
    }

    /// <summary>The app identifier of a requested picture name ("ID.png"), or null for any other name.</summary>
    public static string? IdentifierOf(string requested)
    {
        if (!requested.EndsWith(".png", StringComparison.Ordinal) || requested.Length <= ".png".Length) return null;
        if (requested.IndexOfAny(['/', '\\', '\0']) >= 0 || requested is "." or "..") return null;
        return requested[..^".png".Length];
    }

    /// <summary>The PNG file for a requested name ("ID.png") in a picture folder, or null.</summary>
    public string? Find(string folder, string requested)
    {
        if (IdentifierOf(requested) is null) return null;
        var directory = Path.Combine(root, folder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(directory, requested));
        // Whatever the name holds, the file must sit directly in this folder.
        if (!full.StartsWith(directory, StringComparison.Ordinal) || Path.GetDirectoryName(full) + Path.DirectorySeparatorChar != directory)
            return null;
        return File.Exists(full) ? full : null;
    }

    static void Render(string svgPath, string pngPath, int width, int height)
    {
        using var document = new SKSvg();
        var picture = document.Load(svgPath) ?? throw new InvalidDataException("not a readable SVG document");
        var bounds = picture.CullRect;
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / bounds.Right, height / bounds.Bottom);
            canvas.DrawPicture(picture);
        }
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var temporary = pngPath + ".tmp";
        using (var file = File.Create(temporary)) data.SaveTo(file);
        File.Move(temporary, pngPath, overwrite: true);
    }
}
