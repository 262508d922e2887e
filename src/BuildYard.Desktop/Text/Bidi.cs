namespace BuildYard.Desktop.Text;

/// <summary>A stretch of a line written in one direction, in the order it is seen from the left.</summary>
public readonly record struct DirectionRun(int Start, int Length, bool RightToLeft);

/// <summary>
/// Orders a line's stretches for the eye: Arabic and Hebrew run right to left, Latin letters and
/// numbers left to right, and the line reads in the direction of its first strong letter. A
/// compact form of the usual bidirectional rules (no embeddings or isolates): enough for the game's
/// sentences and the numbers in them. The letters inside a run are shaped by HarfBuzz.
/// </summary>
public static class Bidi
{
    enum Kind : byte { Left, Right, Number, Neutral }

    public static bool IsRightToLeftLetter(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    /// <summary>Whether the line's first strong letter is Arabic or Hebrew.</summary>
    public static bool StartsRightToLeft(string text, int start, int length)
    {
        for (var i = start; i < start + length; i++)
        {
            if (IsRightToLeftLetter(text[i])) return true;
            if (char.IsLetter(text[i])) return false;
        }
        return false;
    }

    public static List<DirectionRun> Runs(string text, int start, int length)
    {
        var runs = new List<DirectionRun>();
        if (length == 0) return runs;
        var rtlLine = StartsRightToLeft(text, start, length);
        var kinds = new Kind[length];
        for (var i = 0; i < length; i++) kinds[i] = KindOf(text, start + i, i > 0 ? kinds[i - 1] : Kind.Neutral);
        JoinNumberSigns(text, start, kinds);
        // Neutrals between two stretches of one direction take it; others take the line's.
        var levels = new byte[length];
        for (var i = 0; i < length; i++)
        {
            var kind = kinds[i];
            if (kind == Kind.Neutral)
            {
                var before = Strong(kinds, i, -1, rtlLine);
                var after = Strong(kinds, i, +1, rtlLine);
                kind = before == after ? (before ? Kind.Right : Kind.Left) : (rtlLine ? Kind.Right : Kind.Left);
            }
            levels[i] = (kind, rtlLine) switch
            {
                (Kind.Right, _) => 1,
                (_, true) => 2,      // Latin and numbers inside a right-to-left line
                _ => 0,
            };
        }
        for (int i = 0, runStart = 0; i <= length; i++)
        {
            if (i < length && levels[i] == levels[runStart]) continue;
            runs.Add(new DirectionRun(start + runStart, i - runStart, levels[runStart] % 2 == 1));
            runStart = i;
        }
        Reorder(runs, levels, start);
        return runs;
    }

    static Kind KindOf(string text, int i, Kind previous)
    {
        var c = text[i];
        if (char.IsLowSurrogate(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark)
            return previous;   // marks go with their letter
        if (IsRightToLeftLetter(c)) return c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9' ? Kind.Number : Kind.Right;
        // The marks that say a direction where the letters around leave it open (a path in an Arabic line).
        if (c == '\u200E') return Kind.Left;
        if (c == '\u200F') return Kind.Right;
        if (char.IsDigit(c)) return Kind.Number;
        if (char.IsLetter(c) || char.IsHighSurrogate(c)) return Kind.Left;
        return Kind.Neutral;
    }

    /// <summary>"12.5", "50%", "3:00": separators between digits and signs next to them belong to the number.</summary>
    static void JoinNumberSigns(string text, int start, Kind[] kinds)
    {
        for (var i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] != Kind.Neutral) continue;
            var c = text[start + i];
            var prevNumber = i > 0 && kinds[i - 1] == Kind.Number;
            var nextNumber = i + 1 < kinds.Length && kinds[i + 1] == Kind.Number;
            if (c is '.' or ',' or ':' or '\u066B' or '\u066C' && prevNumber && nextNumber) kinds[i] = Kind.Number;
            else if (c is '%' or '\u066A' or '+' or '-' or '$' or '€' && (prevNumber || nextNumber)) kinds[i] = Kind.Number;
        }
    }

    /// <summary>The direction of the nearest strong letter that way (numbers count as right to left in a right-to-left line).</summary>
    static bool Strong(Kind[] kinds, int from, int step, bool rtlLine)
    {
        for (var i = from + step; i >= 0 && i < kinds.Length; i += step)
            switch (kinds[i])
            {
                case Kind.Right: return true;
                case Kind.Left: return false;
                case Kind.Number: return rtlLine;
            }
        return rtlLine;
    }

    /// <summary>From the highest level down to 1, every stretch of runs at that level or above turns round.</summary>
    static void Reorder(List<DirectionRun> runs, byte[] levels, int start)
    {
        var runLevels = runs.Select(r => levels[r.Start - start]).ToArray();
        var max = runLevels.Length == 0 ? 0 : runLevels.Max();
        for (int level = max; level >= 1; level--)
        {
            for (var i = 0; i < runs.Count; i++)
            {
                if (runLevels[i] < level) continue;
                var end = i;
                while (end + 1 < runs.Count && runLevels[end + 1] >= level) end++;
                runs.Reverse(i, end - i + 1);
                Array.Reverse(runLevels, i, end - i + 1);
                i = end;
            }
        }
    }
}
