using System.Numerics;
using BuildYard.Desktop.Art;
using BuildYard.Desktop.Drawing;
using BuildYard.Desktop.Text;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// The quit confirmation, drawn by the window above the game: a door going out over a big green "yes"
/// and a big red "no". While it is open it takes the pointer and the back key, so the game beneath
/// sees neither. "No" or Escape closes it at once. Leaving is behind the parental gate (setting
/// ParentalGate): "yes" must be held down for <see cref="HoldToConfirmGate.HoldSeconds"/> of real time,
/// shown by a ring filling around it; a tap, an early release or sliding off does nothing and the hold
/// starts again. With the gate off a tap on "yes" is enough. Once confirmed, the window saves the
/// progress and ends the program.
/// </summary>
/// <param name="holdHint">The sentence over the buttons while the gate is on, in the running language.</param>
public sealed class WindowQuitDialog(GameSettings settings, string holdHint = "") : IQuitDialog
{
    /// <summary>The sentence over the buttons; replaced when the grown-up chooses another language.</summary>
    public string HoldHint { get; set; } = holdHint;
    /// <summary>Where an opening is noted, with the sentence it shows.</summary>
    public BuildYard.Runtime.Logging.Log? Log { get; init; }

    public const float ButtonSize = 300f;
    public static readonly Vector2 YesCenter = new(660, 400);
    public static readonly Vector2 NoCenter = new(1260, 400);
    static readonly Vector2 CardCenter = new(960, 540);
    static readonly Vector2 CardSize = new(1200, 800);
    static readonly Vector2 PictureCenter = new(960, 820);
    const float PictureSize = 210f;
    static readonly Vector2 HintCenter = new(960, 655);
    const float HintFontSize = 46f;
    static readonly Vector2 HintBox = new(1100, 110);
    const float RingInner = 156f, RingOuter = 190f, RingOutline = 7f;

    /// <summary>
    /// The most one frame adds to a hold: after a stall the window cannot tell whether the pointer was held
    /// all along, so the time counts no more than the logic's own catch-up.
    /// </summary>
    const float MaxFrameSeconds = Clock.MaxDelta;
    // Frame times do not add up to exactly 3 s; a millisecond short still counts.
    const double Tolerance = 0.001;

    static readonly Color Shade = new(0x2B, 0x2B, 0x3A, 0xB0);
    static readonly Color Outline = new(0x2B, 0x2B, 0x3A, 0xFF);
    static readonly Color Track = new(0xE6, 0xE6, 0xEE, 0xFF);
    static readonly Color Fill = new(0xFF, 0xC6, 0x29, 0xFF);

    enum Choice { None, Yes, No }

    bool holdToConfirm = settings.ParentalGate;

    /// <summary>The settings as they stand now (the grown-ups' corner may switch the gate); read at each opening.</summary>
    public Func<GameSettings>? Live { get; init; }
    Choice pressed;
    bool wasDown;
    bool onYes;          // the press that began on "yes" is down and still over it
    bool holdRunning;    // ... and was so at the end of the last frame, so this frame's time counts
    double held;

    public bool IsOpen { get; private set; }
    /// <summary>A grown-up chose "yes": the window saves the progress and ends the program.</summary>
    public bool QuitConfirmed { get; private set; }
    /// <summary>How far the hold on "yes" has come, 0 to 1 (0 with the gate off).</summary>
    public float HoldProgress => holdToConfirm ? (float)Math.Clamp(held / HoldToConfirmGate.HoldSeconds, 0, 1) : 0f;

    public void Open()
    {
        if (IsOpen) return;
        IsOpen = true;
        holdToConfirm = (Live?.Invoke() ?? settings).ParentalGate;
        Log?.Info(holdToConfirm ? $"Quit dialog open: \"{HoldHint}\"" : "Quit dialog open");
        pressed = Choice.None;
        BreakHold();
        wasDown = true;   // a press that is already down began under the dialog, not on it
    }

    /// <summary>
    /// Before the world's frame: handles the pointer and the back key, and hides them from the game.
    /// <paramref name="realSeconds"/> is the real time since the last call (the hold does not stop
    /// with the game's time).
    /// </summary>
    public void TakeInput(InputState input, float realSeconds)
    {
        if (!IsOpen) return;
        if (input.BackKeyDown) Close();
        // Every press and release since the last frame, in order, then the pointer as it is now.
        while (IsOpen && input.TryTakeEdge(out var edge)) Handle(edge.Down, edge.Position);
        if (IsOpen) Handle(input.PointerDown, input.PointerPosition);
        if (IsOpen) Hold(realSeconds);
        while (input.TryTakeEdge(out _)) { }
        input.BackKeyDown = false;
        input.PointerDown = false;
    }

    void Handle(bool down, Vector2 at)
    {
        var over = Hit(at);
        if (down && !wasDown)
        {
            pressed = over;
            BreakHold();
        }
        else if (!down && wasDown && pressed != Choice.None)
        {
            // Like any button: it counts when the press is let go over the same button. Behind the gate,
            // letting go of "yes" is always too early: the hold itself confirms.
            if (over == pressed)
            {
                if (pressed == Choice.No) Close();
                else if (!holdToConfirm) Confirm();
            }
            pressed = Choice.None;
            BreakHold();
        }
        wasDown = down;
        onYes = down && pressed == Choice.Yes && over == Choice.Yes;
        if (!onYes) BreakHold();   // sliding off "yes" starts the hold again
    }

    void Hold(float realSeconds)
    {
        if (!holdToConfirm || !onYes) return;
        // A hold that began within this frame gets none of its time: a tap between two frames never counts.
        if (holdRunning && realSeconds > 0) held += Math.Min(realSeconds, MaxFrameSeconds);
        holdRunning = true;
        if (held + Tolerance >= HoldToConfirmGate.HoldSeconds) Confirm();
    }

    void BreakHold()
    {
        holdRunning = false;
        held = 0;
    }

    void Confirm()
    {
        QuitConfirmed = true;
        Close();
    }

    void Close()
    {
        IsOpen = false;
        pressed = Choice.None;
        onYes = false;
        BreakHold();
    }

    static Choice Hit(Vector2 p) =>
        Inside(p, YesCenter) ? Choice.Yes : Inside(p, NoCenter) ? Choice.No : Choice.None;

    static bool Inside(Vector2 p, Vector2 center) => Vector2.Distance(p, center) <= ButtonSize * 0.5f;

    /// <summary>Onto the virtual screen's target, after the game has been drawn.</summary>
    public void Draw(TextureCache textures, TextDrawer text, in Projection projection)
    {
        if (!IsOpen) return;
        var scale = projection.RenderScale;
        var topLeft = projection.ToTarget(new Vector2(0, Camera.VirtualHeight), screenSpace: true);
        DrawRectangle((int)topLeft.X, (int)topLeft.Y, (int)(Camera.VirtualWidth * scale), (int)(Camera.VirtualHeight * scale), Shade);
        DrawArt(textures, "ui/dialog", CardCenter, CardSize.X, CardSize.Y, projection, 1f);
        DrawArt(textures, "ui/quit", PictureCenter, PictureSize, PictureSize, projection, 1f);
        if (holdToConfirm)
        {
            DrawHint(text, projection);
            DrawRing(projection);
        }
        DrawArt(textures, "ui/yes", YesCenter, ButtonSize, ButtonSize, projection, pressed == Choice.Yes ? 0.92f : 1f);
        DrawArt(textures, "ui/no", NoCenter, ButtonSize, ButtonSize, projection, pressed == Choice.No ? 0.92f : 1f);
    }

    /// <summary>A thick ring round "yes", filling clockwise from the top while it is held.</summary>
    void DrawRing(in Projection projection)
    {
        var center = projection.ToTarget(YesCenter, screenSpace: true);
        var s = projection.PixelsPerUnit(screenSpace: true);
        float inner = RingInner * s, outer = RingOuter * s, line = RingOutline * s;
        Raylib.DrawRing(center, inner - line, outer + line, 0f, 360f, 96, Outline);
        Raylib.DrawRing(center, inner, outer, 0f, 360f, 96, Track);
        var progress = HoldProgress;
        if (progress <= 0f) return;
        // Target y points down, so growing angles turn clockwise; -90 degrees is the top.
        var end = -90f + 360f * progress;
        Raylib.DrawRing(center, inner, outer, -90f, end, Math.Max(2, (int)(96 * progress)), Fill);
        // Round ends, so the growing band reads as a band and not a wedge.
        var mid = (inner + outer) * 0.5f;
        var half = (outer - inner) * 0.5f;
        DrawCircleV(center + new Vector2(0, -mid), half, Fill);
        var angle = end * MathF.PI / 180f;
        DrawCircleV(center + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * mid, half, Fill);
    }

    void DrawHint(TextDrawer text, in Projection projection)
    {
        var s = projection.PixelsPerUnit(screenSpace: true);
        text.DrawLine(HoldHint, projection.ToTarget(HintCenter, screenSpace: true), HintBox.X * s, HintBox.Y * s, HintFontSize * s, Outline);
    }

    static void DrawArt(TextureCache textures, string name, Vector2 center, float width, float height, in Projection projection, float press)
    {
        if (textures.Get(name) is not { } art) return;
        var s = projection.PixelsPerUnit(screenSpace: true) * press;
        ArtDrawing.Draw(art, projection.ToTarget(center, screenSpace: true), width * s, height * s, 0f, false, Vector2.Zero, Color.White);
    }
}
