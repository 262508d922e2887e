using System.Globalization;
using System.Xml;

namespace BuildYard.Content.Indexing;

/// <summary>Reads an SVG file's native size from its root's width/height (px or unitless), else its viewBox.</summary>
static class SvgSize
{
    /// <summary>The largest native width or height: twice the virtual screen's width, and the window rasterises at up to 3x.</summary>
    public const float MaxPixels = 4096;
    /// <summary>How deeply elements may nest; the rasteriser walks the tree recursively.</summary>
    public const int MaxDepth = 64;

    static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Ignore,
        XmlResolver = null,
        IgnoreComments = true,
    };

    /// <summary>True with the size; false with the line and what is wrong. The whole file must be well-formed.</summary>
    public static bool TryRead(string path, out float width, out float height, out int line, out string problem)
    {
        width = height = 0;
        line = 0;
        problem = "";
        try
        {
            using var reader = XmlReader.Create(path, Settings);
            var sawRoot = false;
            var sized = false;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.Depth >= MaxDepth)
                {
                    line = ((IXmlLineInfo)reader).LineNumber;
                    problem = $"elements nest more than {MaxDepth} levels deep";
                    return false;
                }
                if (sawRoot) continue;
                sawRoot = true;
                line = ((IXmlLineInfo)reader).LineNumber;
                if (reader.LocalName != "svg")
                {
                    problem = $"not an SVG: the root element is <{reader.Name}>";
                    return false;
                }
                sized = TrySize(reader.GetAttribute("width"), reader.GetAttribute("height"), reader.GetAttribute("viewBox"), out width, out height);
            }
            if (!sawRoot) { problem = "not an SVG: no root element"; return false; }
            if (!sized) { problem = "the SVG has no usable width/height or viewBox"; return false; }
            if (width > MaxPixels || height > MaxPixels)
            {
                problem = $"the SVG is {width} x {height} pixels; at most {MaxPixels} x {MaxPixels} is allowed";
                return false;
            }
            return true;
        }
        catch (XmlException e)
        {
            line = e.LineNumber;
            problem = $"malformed SVG: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the file: {e.Message}";
            return false;
        }
    }

    static bool TrySize(string? w, string? h, string? viewBox, out float width, out float height)
    {
        if (TryLength(w, out width) && TryLength(h, out height)) return true;
        width = height = 0;
        if (viewBox is null) return false;
        var parts = viewBox.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        return TryNumber(parts[2], out width) && TryNumber(parts[3], out height) && width > 0 && height > 0;
    }

    static bool TryLength(string? text, out float value)
    {
        value = 0;
        if (text is null) return false;
        var s = text.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return TryNumber(s, out value) && value > 0;
    }

    static bool TryNumber(string s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}
