using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace BuildYard.Desktop.Text;

/// <summary>A glyph of a face placed on a line: x from the line's start and y below the baseline, in atlas pixels.</summary>
public readonly record struct PlacedGlyph(int Face, uint Glyph, float X, float Y);

/// <summary>One line shaped: its glyphs from the left, its width and its direction.</summary>
public sealed record ShapedLine(PlacedGlyph[] Glyphs, float Width, bool RightToLeft);

/// <summary>
/// Turns text into placed glyphs through HarfBuzz: the line is cut into runs of one direction
/// (<see cref="Bidi"/>) and of one face (the first face of the set that has the letter), each run is
/// shaped with the whole line as its context, so Arabic letters join across the cuts. Not thread-safe:
/// one shaper per thread.
/// </summary>
public sealed class TextShaper(IReadOnlyList<FontFace> faces) : IDisposable
{
    // Latin ligatures off: a server's text then needs no glyph beyond the letters' own (the atlas holds those).
    static readonly Feature[] LeftToRightFeatures = [new Feature(Tag.Parse("liga"), 0)];
    static readonly Feature[] RightToLeftFeatures = [];
    readonly Buffer buffer = new();

    public IReadOnlyList<FontFace> Faces => faces;

    /// <summary>The face that draws a letter: the first that has it, else the first face.</summary>
    public int FaceOf(int codepoint)
    {
        for (var i = 0; i < faces.Count; i++)
            if (faces[i].Has(codepoint)) return i;
        return 0;
    }

    public ShapedLine Shape(string text) => Shape(text, 0, text.Length);

    public ShapedLine Shape(string text, int start, int length)
    {
        var glyphs = new List<PlacedGlyph>(length);
        float pen = 0;
        foreach (var run in Bidi.Runs(text, start, length))
        {
            var pieces = FacePieces(text, run.Start, run.Length);
            if (run.RightToLeft) pieces.Reverse();
            foreach (var (face, pieceStart, pieceLength) in pieces)
                pen = ShapePiece(text, pieceStart, pieceLength, face, run.RightToLeft, pen, glyphs);
        }
        return new ShapedLine(glyphs.ToArray(), pen, Bidi.StartsRightToLeft(text, start, length));
    }

    public float Measure(string text, int start, int length) => Shape(text, start, length).Width;

    List<(int Face, int Start, int Length)> FacePieces(string text, int start, int length)
    {
        var pieces = new List<(int, int, int)>();
        int pieceStart = start, current = -1;
        for (var i = start; i < start + length; i++)
        {
            var c = CodepointAt(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            // Spaces and marks stay with the face around them.
            var face = c is ' ' || IsMark(text, i) ? current : FaceOf(c);
            if (face < 0) face = 0;
            if (current < 0) current = face;
            if (face == current) continue;
            var at = char.IsLowSurrogate(text[i]) ? i - 1 : i;
            pieces.Add((current, pieceStart, at - pieceStart));
            pieceStart = at;
            current = face;
        }
        pieces.Add((Math.Max(current, 0), pieceStart, start + length - pieceStart));
        return pieces;
    }

    /// <summary>The code point at <paramref name="i"/>, or a lone surrogate itself.</summary>
    static int CodepointAt(string text, int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];

    static bool IsMark(string text, int i) =>
        char.GetUnicodeCategory(text, i) is System.Globalization.UnicodeCategory.NonSpacingMark or System.Globalization.UnicodeCategory.EnclosingMark;

    float ShapePiece(string text, int start, int length, int faceIndex, bool rightToLeft, float pen, List<PlacedGlyph> into)
    {
        if (length <= 0) return pen;
        buffer.ClearContents();
        buffer.AddUtf16(text, start, length);
        buffer.GuessSegmentProperties();
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        var face = faces[faceIndex];
        face.Shaper.Shape(buffer, rightToLeft ? RightToLeftFeatures : LeftToRightFeatures);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
        {
            var p = positions[i];
            // Glyph 0 is the font's "missing" box: leave the letter out rather than draw it.
            if (infos[i].Codepoint != 0)
                into.Add(new PlacedGlyph(faceIndex, infos[i].Codepoint, pen + p.XOffset / 64f, -p.YOffset / 64f));
            pen += p.XAdvance / 64f;
        }
        return pen;
    }

    public void Dispose() => buffer.Dispose();
}

