using System.Numerics;
using BuildYard.Desktop.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Hosting;

/// <summary>
/// A small note for the grown-up in the window's corner when this copy of the game keeps progress in
/// memory only (another copy owns the data folder, or it cannot be written). Play goes on as usual.
/// </summary>
/// <param name="note">The note in the running language.</param>
public sealed class SavingNotice(string? notSavingReason, string note, TextDrawer text)
{
    const int FontSize = 18;
    const int Margin = 8;
    string? shown = notSavingReason is null ? null : note;

    /// <summary>The note in a newly chosen language.</summary>
    public void Say(string next) => shown = notSavingReason is null ? null : next;

    /// <summary>Draws the note over the finished window picture (inside BeginDrawing/EndDrawing).</summary>
    public void Draw()
    {
        if (shown is null) return;
        var width = GetScreenWidth() - 4 * Margin;
        var y = GetScreenHeight() - FontSize - 2 * Margin;
        DrawRectangle(Margin, y, GetScreenWidth() - 2 * Margin, FontSize + Margin, new Color(43, 43, 58, 200));
        text.DrawLine(shown, new Vector2(GetScreenWidth() * 0.5f, y + (FontSize + Margin) * 0.5f), width, FontSize + Margin, FontSize, Color.White);
    }
}
