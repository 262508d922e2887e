using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Window;

/// <summary>Saves what the render texture holds (the virtual screen) as a PNG file.</summary>
public static class ScreenshotWriter
{
    public static bool Save(RenderTexture2D target, string path, out string error)
    {
        error = "";
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
        var image = LoadImageFromTexture(target.Texture);
        // Render textures are stored bottom-up.
        ImageFlipVertical(ref image);
        var ok = ExportImage(image, full);
        UnloadImage(image);
        if (!ok) error = $"could not write {full}";
        return ok;
    }
}
