using BuildYard.Runtime.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>
/// The game's font, uploaded the first time something writes with it, so a scene without words never
/// waits for the atlas. Main thread, window open.
/// </summary>
public sealed class GameFont(FontAtlas? atlas, Log log) : IDisposable
{
    Font font;
    bool uploaded;

    public Font Current
    {
        get
        {
            if (!uploaded) Upload();
            return font;
        }
    }

    void Upload()
    {
        font = FontLoader.Upload(atlas, log);
        uploaded = true;
        atlas = null;
    }

    public void Dispose()
    {
        if (uploaded && font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
        uploaded = false;
    }
}
