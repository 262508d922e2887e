using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml;

namespace BuildYard.Content.Indexing;

/// <summary>
/// Reads an SVG file's native size from its root's width/height (px or unitless), else its viewBox, and
/// screens the whole document before any rasteriser sees it: a picture refers to nothing outside its own
/// file (only "#id" references), holds no script, stylesheet link or DOCTYPE, and stays small once its
/// references are expanded (no reference cycles, no fan-out that multiplies into millions of elements).
/// </summary>
public static partial class SvgSize
{
    /// <summary>The largest native width or height: twice the virtual screen's width, and the window rasterises at up to 3x.</summary>
    public const float MaxPixels = 4096;
    /// <summary>How deeply elements may nest; the rasteriser walks the tree recursively.</summary>
    public const int MaxDepth = 64;
    /// <summary>The largest file: hand-drawn art is a few kilobytes.</summary>
    public const long MaxBytes = 1 << 20;
    /// <summary>Elements as written.</summary>
    public const int MaxElements = 10_000;
    /// <summary>Elements once every reference (use, pattern, gradient, filter, ...) is expanded where it is used.</summary>
    public const long MaxExpandedElements = 50_000;
    /// <summary>How many references may lead into one another (a use of a use of a use ...).</summary>
    public const int MaxReferenceDepth = 32;

    static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        MaxCharactersInDocument = MaxBytes * 2,
    };

    /// <summary>True with the size; false with the line and what is wrong. The whole file must be well-formed.</summary>
    public static bool TryRead(string path, out float width, out float height, out int line, out string problem)
    {
        width = height = 0;
        line = 0;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return TryRead(stream, out width, out height, out line, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the file: {e.Message}";
            return false;
        }
    }

    /// <summary>The same screen over a document in memory, as the rasteriser gets it.</summary>
    public static bool TryRead(byte[] svg, out string problem) => TryRead(svg, out _, out _, out _, out problem);

    /// <summary>The same screen over a document in memory, with the size (true) or the line and the problem (false).</summary>
    public static bool TryRead(byte[] svg, out float width, out float height, out int line, out string problem)
    {
        using var stream = new MemoryStream(svg, writable: false);
        return TryRead(stream, out width, out height, out line, out problem);
    }

    static bool TryRead(Stream stream, out float width, out float height, out int line, out string problem)
    {
        width = height = 0;
        line = 0;
        problem = "";
        if (stream.CanSeek && stream.Length > MaxBytes)
        {
            line = 1;
            problem = $"the SVG file is {stream.Length} bytes; at most {MaxBytes} is allowed";
            return false;
        }
        try
        {
            using var reader = XmlReader.Create(stream, Settings);
            var info = (IXmlLineInfo)reader;
            var graph = new ReferenceGraph();
            var open = new Stack<int>();
            var sized = false;
            var inStyle = false;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.ProcessingInstruction && reader.Name.Equals("xml-stylesheet", StringComparison.OrdinalIgnoreCase))
                    return Fail(info.LineNumber, "a stylesheet link (xml-stylesheet) is not allowed; art carries its styles inside", out line, out problem);
                if (reader.NodeType == XmlNodeType.EndElement)
                {
                    if (reader.LocalName == "style") inStyle = false;
                    continue;
                }
                if (inStyle && reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA)
                {
                    if (Outside(reader.Value) is { } far) return Fail(info.LineNumber, Refers(far), out line, out problem);
                    continue;
                }
                if (reader.NodeType != XmlNodeType.Element) continue;
                while (open.Count > reader.Depth) open.Pop();
                var lineNumber = info.LineNumber;
                if (reader.Depth >= MaxDepth) return Fail(lineNumber, $"elements nest more than {MaxDepth} levels deep", out line, out problem);
                if (graph.Count >= MaxElements) return Fail(lineNumber, $"the SVG has more than {MaxElements} elements", out line, out problem);
                if (reader.LocalName is "script" or "foreignObject" or "iframe")
                    return Fail(lineNumber, $"<{reader.Name}> is not allowed in art", out line, out problem);

                var element = graph.Add(open.Count > 0 ? open.Peek() : -1, lineNumber);
                if (reader.Depth == 0)
                {
                    line = lineNumber;
                    if (reader.LocalName != "svg") return Fail(lineNumber, $"not an SVG: the root element is <{reader.Name}>", out line, out problem);
                    sized = TrySize(reader.GetAttribute("width"), reader.GetAttribute("height"), reader.GetAttribute("viewBox"), out width, out height);
                }
                if (reader.LocalName == "style" && !reader.IsEmptyElement) inStyle = true;
                if (reader.MoveToFirstAttribute())
                {
                    do
                    {
                        var value = reader.Value;
                        if (reader.LocalName == "id") graph.Name(element, value.Trim());
                        else if (reader.LocalName == "href" && value.Trim() is { Length: > 0 } href)
                        {
                            if (!href.StartsWith('#')) return Fail(lineNumber, Refers(href), out line, out problem);
                            graph.Refer(element, href[1..]);
                        }
                        else if (value.Contains("url(", StringComparison.OrdinalIgnoreCase) || value.Contains("@import", StringComparison.OrdinalIgnoreCase))
                        {
                            if (Outside(value) is { } far) return Fail(lineNumber, Refers(far), out line, out problem);
                            foreach (Match m in UrlReference().Matches(value)) graph.Refer(element, m.Groups["id"].Value);
                        }
                    }
                    while (reader.MoveToNextAttribute());
                    reader.MoveToElement();
                }
                if (!reader.IsEmptyElement) open.Push(element);
            }
            if (graph.Count == 0) { problem = "not an SVG: no root element"; return false; }
            if (!sized) { problem = "the SVG has no usable width/height or viewBox"; return false; }
            if (width > MaxPixels || height > MaxPixels)
            {
                problem = $"the SVG is {width} x {height} pixels; at most {MaxPixels} x {MaxPixels} is allowed";
                return false;
            }
            if (graph.Expand(out var at) is { } expansion) return Fail(at, expansion, out line, out problem);
            return true;
        }
        catch (XmlException e)
        {
            line = e.LineNumber;
            problem = e.Message.Contains("DTD", StringComparison.Ordinal)
                ? "a DOCTYPE is not allowed in art (entities could expand without bound)"
                : $"malformed SVG: {e.Message}";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the file: {e.Message}";
            return false;
        }
    }

    static bool Fail(int at, string what, out int line, out string problem)
    {
        line = at;
        problem = what;
        return false;
    }

    static string Refers(string target) =>
        $"refers to '{Shorten(target)}' outside this file; art may only refer to its own elements ('#id'), and nothing is fetched or opened";

    static string Shorten(string text) => text.Length <= 120 ? text : text[..120] + "...";

    /// <summary>The first url(...) or @import in a style or attribute value that does not point into this file.</summary>
    static string? Outside(string css)
    {
        foreach (Match m in AnyUrl().Matches(css))
        {
            var target = m.Groups["target"].Value.Trim().Trim('"', '\'').Trim();
            if (!target.StartsWith('#')) return target;
        }
        if (css.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "@import";
        return null;
    }

    [GeneratedRegex(@"url\(\s*['""]?#(?<id>[^)'""\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex UrlReference();

    [GeneratedRegex(@"url\((?<target>[^)]*)\)?", RegexOptions.IgnoreCase)]
    private static partial Regex AnyUrl();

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

/// <summary>
/// The elements of one SVG with their children and the elements they refer to by id: how many elements
/// drawing it really walks, counting a referenced subtree once per reference.
/// </summary>
sealed class ReferenceGraph
{
    readonly List<int> lines = new();
    readonly List<List<int>?> children = new();
    readonly List<List<string>?> references = new();
    readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);

    public int Count => lines.Count;

    public int Add(int parent, int line)
    {
        lines.Add(line);
        children.Add(null);
        references.Add(null);
        if (parent >= 0) (children[parent] ??= new()).Add(lines.Count - 1);
        return lines.Count - 1;
    }

    public void Name(int element, string id) => ids.TryAdd(id, element);

    public void Refer(int element, string id) => (references[element] ??= new()).Add(id);

    /// <summary>Null when drawing stays within the caps; else the problem, at the line of the element at fault.</summary>
    public string? Expand(out int line)
    {
        var cost = new long[Count];
        var state = new byte[Count];   // 0 not seen, 1 being expanded, 2 done
        line = 0;
        if (Count == 0) return null;
        if (Cost(0, 0, cost, state, out var all, ref line) is { } problem) return problem;
        if (all > SvgSize.MaxExpandedElements)
        {
            line = lines[0];
            return $"the SVG expands to more than {SvgSize.MaxExpandedElements} elements once its references (use, patterns, gradients, filters) are counted where they are used";
        }
        return null;
    }

    // Children come first, which is why depth follows only references: the tree itself nests at most 64 deep.
    string? Cost(int element, int depth, long[] cost, byte[] state, out long total, ref int line)
    {
        total = 0;
        if (state[element] == 2) { total = cost[element]; return null; }
        if (state[element] == 1)
        {
            line = lines[element];
            return "its references form a cycle (an element is drawn inside itself)";
        }
        if (depth > SvgSize.MaxReferenceDepth + SvgSize.MaxDepth)
        {
            line = lines[element];
            return $"references lead into one another more than {SvgSize.MaxReferenceDepth} deep";
        }
        state[element] = 1;
        long sum = 1;
        if (children[element] is { } kids)
            foreach (var child in kids)
            {
                if (Cost(child, depth + 1, cost, state, out var c, ref line) is { } problem) return problem;
                sum = Math.Min(sum + c, SvgSize.MaxExpandedElements + 1);
            }
        if (references[element] is { } refs)
            foreach (var id in refs)
            {
                if (!ids.TryGetValue(id, out var target)) continue;   // drawn as nothing
                if (state[target] == 1)
                {
                    line = lines[element];   // the reference that closes the cycle
                    return $"its references form a cycle: '#{id}' is drawn inside itself";
                }
                if (Cost(target, depth + 1, cost, state, out var c, ref line) is { } problem) return problem;
                sum = Math.Min(sum + c, SvgSize.MaxExpandedElements + 1);
            }
        state[element] = 2;
        cost[element] = sum;
        total = sum;
        return null;
    }
}
