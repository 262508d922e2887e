using System.Globalization;
using System.Numerics;

namespace BuildYard.Desktop.Cli;

/// <summary>
/// Input given on the command line, for screenshots of states only a press reaches (the pause menu, the
/// quit dialog): "tap:X,Y@N" presses at virtual-screen pixel X,Y (origin bottom-left) on frame N and lets
/// go on the next; "back@N" presses the back key on frame N.
/// </summary>
public readonly record struct ScriptedInput(long Frame, bool Back, Vector2 Position)
{
    public static bool TryParse(string text, out ScriptedInput input, out string problem)
    {
        input = default;
        problem = $"--input expects tap:X,Y@FRAME or back@FRAME, not '{text}'";
        var at = text.LastIndexOf('@');
        if (at < 0 || !long.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1) return false;
        var what = text[..at];
        if (what == "back")
        {
            input = new ScriptedInput(frame, true, default);
            return true;
        }
        if (!what.StartsWith("tap:", StringComparison.Ordinal)) return false;
        var xy = what[4..].Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
            || x is < 0 or > 1920 || y is < 0 or > 1080)
            return false;
        input = new ScriptedInput(frame, false, new Vector2(x, y));
        return true;
    }
}
