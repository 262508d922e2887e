using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Drawing;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// The quit confirmation, drawn by the window above the game: a door going out over a big green "yes"
/// and a big red "no". While it is open it takes the pointer and the back key, so the game beneath
/// sees neither. "Yes" asks the window to end the program; "no" or Escape closes it.
/// </summary>
public sealed class WindowQuitDialog : IQuitDialog
{
    public const float ButtonSize = 300f;
    public static readonly Vector2 YesCenter = new(660, 400);
    public static readonly Vector2 NoCenter = new(1260, 400);
    static readonly Vector2 CardCenter = new(960, 560);
    static readonly Vector2 PictureCenter = new(960, 750);
    static readonly Color Shade = new(0x2B, 0x2B, 0x3A, 0xB0);

    enum Choice { None, Yes, No }

    Choice pressed;
    bool wasDown;

    public bool IsOpen { get; private set; }
    /// <summary>A grown-up chose "yes": the window saves the progress and ends the program.</summary>
    public bool QuitConfirmed { get; private set; }

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        pressed = Choice.None;
        wasDown = true;   // a press that is already down began under the dialog, not on it
    }

    /// <summary>Before the world's frame: handles the pointer and the back key, and hides them from the game.</summary>
    public void TakeInput(InputState input)
    {
        if (!IsOpen) return;
        if (input.BackKeyDown) Close();
        // Every press and release since the last frame, in order, then the pointer as it is now.
        while (IsOpen && input.TryTakeEdge(out var edge)) Handle(edge.Down, edge.Position);
        if (IsOpen) Handle(input.PointerDown, input.PointerPosition);
        while (input.TryTakeEdge(out _)) { }
        input.BackKeyDown = false;
        input.PointerDown = false;
    }

    void Handle(bool down, Vector2 at)
    {
        if (down && !wasDown) pressed = Hit(at);
        else if (!down && wasDown && pressed != Choice.None)
        {
            // Like any button: it counts when the press is let go over the same button.
            if (Hit(at) == pressed)
            {
                if (pressed == Choice.Yes) QuitConfirmed = true;
                Close();
            }
            pressed = Choice.None;
        }
        wasDown = down;
    }

    void Close() => IsOpen = false;

    static Choice Hit(Vector2 p) =>
        Inside(p, YesCenter) ? Choice.Yes : Inside(p, NoCenter) ? Choice.No : Choice.None;

    static bool Inside(Vector2 p, Vector2 center) => Vector2.Distance(p, center) <= ButtonSize * 0.5f;

    /// <summary>Onto the virtual screen's target, after the game has been drawn.</summary>
    public void Draw(TextureCache textures, in Projection projection)
    {
        if (!IsOpen) return;
        var scale = projection.RenderScale;
        var topLeft = projection.ToTarget(new Vector2(0, Camera.VirtualHeight), screenSpace: true);
        DrawRectangle((int)topLeft.X, (int)topLeft.Y, (int)(Camera.VirtualWidth * scale), (int)(Camera.VirtualHeight * scale), Shade);
        DrawArt(textures, "ui/dialog", CardCenter, 1100, 620, projection, 1f);
        DrawArt(textures, "ui/quit", PictureCenter, 260, 260, projection, 1f);
        DrawArt(textures, "ui/yes", YesCenter, ButtonSize, ButtonSize, projection, pressed == Choice.Yes ? 0.92f : 1f);
        DrawArt(textures, "ui/no", NoCenter, ButtonSize, ButtonSize, projection, pressed == Choice.No ? 0.92f : 1f);
    }

    static void DrawArt(TextureCache textures, string name, Vector2 center, float width, float height, in Projection projection, float press)
    {
        if (textures.Get(name) is not { } art) return;
        var s = projection.PixelsPerUnit(screenSpace: true) * press;
        ArtDrawing.Draw(art, projection.ToTarget(center, screenSpace: true), width * s, height * s, 0f, false, Vector2.Zero, Color.White);
    }
}
