using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// A small note for the grown-up in the window's corner when this copy of the game keeps progress in
/// memory only (another copy owns the data folder, or it cannot be written). Play goes on as usual.
/// </summary>
public sealed class SavingNotice(string? notSavingReason)
{
    const int FontSize = 18;
    const int Margin = 8;
    readonly string? text = notSavingReason is null ? null : "Progress is not being saved: another BuildYard is open, or its folder cannot be written.";

    /// <summary>Draws the note over the finished window picture (inside BeginDrawing/EndDrawing).</summary>
    public void Draw()
    {
        if (text is null) return;
        var width = MeasureText(text, FontSize);
        var y = GetScreenHeight() - FontSize - 2 * Margin;
        DrawRectangle(Margin, y, width + 2 * Margin, FontSize + Margin, new Color(43, 43, 58, 200));
        DrawText(text, 2 * Margin, y + Margin / 2, FontSize, Color.White);
    }
}
