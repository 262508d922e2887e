namespace BuildYard.Desktop.Text;

/// <summary>A text laid out for its box: its lines and the scale (at most 1) at which they all fit.</summary>
public sealed record FittedText(ShapedLine[] Lines, float Scale);

/// <summary>
/// Fits text into a box: lines break at the text's own line breaks, then wherever a line would run
/// past the box's width (after a space, or between two CJK characters); when that still leaves the
/// text too wide or too tall, it is drawn smaller until it fits. Sizes are in atlas pixels.
/// </summary>
public static class TextFitter
{
    /// <summary>The smallest scale tried before the text is simply drawn that small.</summary>
    const float SmallestWrapScale = 0.5f;

    public static FittedText Fit(TextShaper shaper, string text, float boxWidth, float boxHeight, float lineHeight)
    {
        // A box with no room set means "no limit".
        if (boxWidth <= 1f) boxWidth = float.MaxValue;
        if (boxHeight <= 1f) boxHeight = float.MaxValue;
        for (var scale = 1f; ; scale *= 0.9f)
        {
            var lines = Wrap(shaper, text, boxWidth / scale);
            var widest = lines.Max(l => l.Width);
            var height = lines.Length * lineHeight;
            var tallEnough = lines.Length == 1 || height * scale <= boxHeight;
            if (widest * scale <= boxWidth && tallEnough) return new FittedText(lines, scale);
            if (scale * 0.9f < SmallestWrapScale)
            {
                var fit = Math.Min(boxWidth / widest, lines.Length == 1 ? 1f : boxHeight / height);
                return new FittedText(lines, Math.Min(scale, fit));
            }
        }
    }

    public static ShapedLine[] Wrap(TextShaper shaper, string text, float width)
    {
        var lines = new List<ShapedLine>();
        var paragraphStart = 0;
        while (true)
        {
            var end = text.IndexOf('\n', paragraphStart);
            var paragraphEnd = end < 0 ? text.Length : end;
            WrapParagraph(shaper, text, paragraphStart, paragraphEnd, width, lines);
            if (end < 0) break;
            paragraphStart = end + 1;
        }
        return lines.ToArray();
    }

    static void WrapParagraph(TextShaper shaper, string text, int start, int end, float width, List<ShapedLine> into)
    {
        while (true)
        {
            var whole = shaper.Shape(text, start, end - start);
            if (whole.Width <= width || start >= end)
            {
                into.Add(whole);
                return;
            }
            // The longest run of words that fits; a single word too long for the box goes alone.
            var best = -1;
            for (var i = NextBreak(text, start, end); i < end; i = NextBreak(text, i, end))
            {
                if (shaper.Measure(text, start, TrimEnd(text, start, i) - start) > width) break;
                best = i;
            }
            if (best < 0) best = NextBreak(text, start, end);
            if (best >= end)
            {
                into.Add(whole);
                return;
            }
            into.Add(shaper.Shape(text, start, TrimEnd(text, start, best) - start));
            start = best;
            while (start < end && text[start] == ' ') start++;
        }
    }

    static int TrimEnd(string text, int start, int end)
    {
        while (end > start && text[end - 1] == ' ') end--;
        return end;
    }

    /// <summary>The next place after <paramref name="from"/> where a line may end: after spaces, or before or after a CJK character.</summary>
    static int NextBreak(string text, int from, int end)
    {
        for (var i = from + 1; i < end; i++)
        {
            if (text[i - 1] == ' ' && text[i] != ' ') return i;
            if ((IsCjk(text[i]) && !ClosesCjk(text[i])) || (IsCjk(text[i - 1]) && !OpensCjk(text[i - 1]) && !ClosesCjk(text[i]))) return i;
        }
        return end;
    }

    static bool IsCjk(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\u3000' and <= '\u303F' or >= '\uFF00' and <= '\uFFEF';

    static bool ClosesCjk(char c) => "、。，．！？：；」』）〉》ー々ぁぃぅぇぉっゃゅょァィゥェォッャュョ!?.,:;)%".Contains(c);

    static bool OpensCjk(char c) => "「『（〈《(".Contains(c);
}
