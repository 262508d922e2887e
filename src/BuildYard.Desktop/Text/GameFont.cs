using BuildYard.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>
/// The game's font: the language's atlas, uploaded the first time something writes with it, so a scene
/// without words never waits for it, and the shaper for the texts written later. Without an atlas (no
/// system font) raylib's built-in font writes. Main thread, window open.
/// </summary>
public sealed class GameFont(FontAtlas? atlas, Log log) : IDisposable
{
    Texture2D texture;
    bool uploaded;
    TextShaper? shaper;

    /// <summary>Whether the atlas is there to write with (it goes up now if it has not yet).</summary>
    public bool HasAtlas
    {
        get
        {
            if (!uploaded) Upload();
            return atlas is not null;
        }
    }

    public FontAtlas? Atlas => atlas;
    public Texture2D Texture => texture;
    public TextShaper Shaper => shaper ??= atlas!.TakeShaper() ?? new TextShaper(atlas!.Faces);
    /// <summary>raylib's built-in font, for when there is no atlas.</summary>
    public static Font BuiltIn => GetFontDefault();

    void Upload()
    {
        uploaded = true;
        if (atlas is null) return;
        if (FontLoader.Upload(atlas, log) is { } t) texture = t;
        else
        {
            atlas.Dispose();
            atlas = null;
        }
    }

    public void Dispose()
    {
        shaper?.Dispose();
        shaper = null;
        if (uploaded && texture.Id != 0) UnloadTexture(texture);
        texture = default;
        atlas?.Dispose();
        atlas = null;
        uploaded = false;
    }
}
