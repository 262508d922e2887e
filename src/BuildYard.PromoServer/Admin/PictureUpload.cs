/*
 * Turns an uploaded file into PNG bytes to store, or into a sentence saying why it was refused.
 * Read caps the size, then looks at the content to choose a path: CheckPng decodes a PNG and hands
 * back the same bytes, while RenderSvg draws an SVG at the requested size. An SVG goes through
 * SvgProblem first, so the drawing library does not see a document that the check refuses.
 * Problems come back as values, which lets AdminEndpoints list them beside those of the text
 * fields.
 */
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace BuildYard.PromoServer.Admin;

/// <summary>
/// An uploaded icon or banner: a PNG (kept as it is once it decodes) or an SVG (checked to reference
/// nothing outside itself, then drawn to a PNG of the picture's size). Both size-capped.
/// </summary>
public static class PictureUpload
{
    /// <summary>
    /// Applies to one file; AdminEndpoints derives its limit for the whole request from it and
    /// DashboardPage prints it in KiB.
    /// </summary>
    public const int MaxBytes = 512 * 1024;
    /// <summary>
    /// Concerns uploaded PNGs; an SVG always comes out at the width and height passed to Read.
    /// </summary>
    const int MaxSide = 4096;
    const int MaxSvgElements = 5000;
    /// <summary>
    /// A &lt;use&gt; element draws another element again, so a short file can cause a lot of
    /// drawing; hence a far lower limit than for elements in general.
    /// </summary>
    const int MaxSvgUses = 100;

    /// <summary>The PNG to store, or a problem; (null, null) when no file was chosen.</summary>
    public static (byte[]? Png, string? Problem) Read(IFormFile? file, string label, int width, int height)
    {
        // No file is not a problem at this level: the caller knows whether the app is new and
        // therefore needs one.
        if (file is null || file.Length == 0) return (null, null);
        if (file.Length > MaxBytes) return (null, $"The {label} is larger than {MaxBytes / 1024} KiB.");
        using var stream = new MemoryStream();
        file.CopyTo(stream);
        var bytes = stream.ToArray();
        // The leading bytes decide, not the file name or the content type the browser declared.
        if (IsPng(bytes)) return CheckPng(bytes, label);
        return LooksLikeXml(bytes) ? RenderSvg(bytes, label, width, height) : (null, $"The {label} must be a PNG or an SVG file.");
    }

    static bool IsPng(byte[] bytes) => bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    static bool LooksLikeXml(byte[] bytes)
    {
        // Steps over a UTF-8 byte order mark and then white space, either of which may precede the
        // first tag. A file opening with a UTF-16 mark is refused, since its first byte is not
        // '<'.
        var start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        while (start < bytes.Length && bytes[start] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') start++;
        return start < bytes.Length && bytes[start] == (byte)'<';
    }

    static (byte[]?, string?) CheckPng(byte[] bytes, string label)
    {
        using var codec = SKCodec.Create(new MemoryStream(bytes));
        if (codec is null) return (null, $"The {label} is not a readable PNG.");
        // The codec knows the dimensions from the header, so an oversized picture is turned away
        // before memory for its pixels is allocated.
        var info = codec.Info;
        if (info.Width < 1 || info.Height < 1 || info.Width > MaxSide || info.Height > MaxSide)
            return (null, $"The {label} must be at most {MaxSide} pixels on each side.");
        // Decoded just to prove that the pixel data can be read; the bitmap is dropped and the
        // uploaded bytes are stored.
        using var bitmap = SKBitmap.Decode(bytes);
        return bitmap is null ? (null, $"The {label} is not a readable PNG.") : (bytes, null);
    }

    static (byte[]?, string?) RenderSvg(byte[] bytes, string label, int width, int height)
    {
        if (SvgProblem(bytes) is { } problem) return (null, $"The {label} SVG {problem}.");
        try
        {
            using var document = new SKSvg();
            using var input = new MemoryStream(bytes);
            var picture = document.Load(input);
            // An empty area would also make the scale below divide by zero.
            if (picture is null || picture.CullRect.Width <= 0 || picture.CullRect.Height <= 0) return (null, $"The {label} SVG draws nothing.");
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // Each axis has its own scale, so the picture is stretched to fill the target: one
                // reaching from 0 to 128 across and 0 to 64 down is scaled by 2 and 4 for a 256 by
                // 256 icon.
                canvas.Scale(width / picture.CullRect.Right, height / picture.CullRect.Bottom);
                canvas.DrawPicture(picture);
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return (data.ToArray(), null);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException or ArgumentException or FormatException)
        {
            return (null, $"The {label} SVG cannot be drawn.");
        }
    }

    /// <summary>Why the SVG is refused: no document type, no outside references, bounded size.</summary>
    static string? SvgProblem(byte[] bytes)
    {
        // A document type makes the reader throw an XmlException, which ends in the "not
        // well-formed" answer below; without a resolver the reader fetches nothing.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        int elements = 0, uses = 0;
        try
        {
            using var reader = XmlReader.Create(new MemoryStream(bytes), settings);
            var root = true;
            while (reader.Read())
            {
                if (reader.NodeType == XmlNodeType.Element)
                {
                    if (root && reader.LocalName != "svg") return "is not an SVG document";
                    root = false;
                    // Counted before the comparison, so 5000 elements pass and the next one is
                    // refused while the rest is still unread.
                    if (++elements > MaxSvgElements) return $"has more than {MaxSvgElements} elements";
                    if (reader.LocalName == "use" && ++uses > MaxSvgUses) return $"has more than {MaxSvgUses} <use> elements";
                    if (reader.LocalName is "script" or "foreignObject") return $"may not hold <{reader.LocalName}>";
                    for (var more = reader.MoveToFirstAttribute(); more; more = reader.MoveToNextAttribute())
                        if (AttributeProblem(reader.Prefix, reader.LocalName, reader.Value) is { } p) return p;
                    // Returns from the last attribute to its element, so that reading goes on from
                    // there.
                    reader.MoveToElement();
                }
                else if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA && Outside(reader.Value))
                    return "may reference nothing outside itself";
            }
        }
        catch (XmlException)
        {
            return "is not well-formed XML without a document type";
        }
        return elements == 0 ? "is empty" : null;
    }

    static string? AttributeProblem(string prefix, string name, string value)
    {
        // Namespace declarations are exempt because their values usually look like web addresses,
        // which Outside would refuse although nothing is loaded from them.
        if (prefix == "xmlns" || (prefix.Length == 0 && name == "xmlns")) return null;
        // The local name leaves out the prefix, so xlink:href is held to the same rule: "#shape"
        // passes, while a data: address does not.
        if (name == "href" && !value.TrimStart().StartsWith('#')) return "may only link to its own elements (href=\"#...\")";
        return Outside(value) ? "may reference nothing outside itself" : null;
    }

    static bool Outside(string text) =>
        text.Contains("://", StringComparison.Ordinal) || text.Contains("file:", StringComparison.OrdinalIgnoreCase)
        || (text.Contains("url(", StringComparison.OrdinalIgnoreCase) && !text.Replace(" ", "").Contains("url(#", StringComparison.OrdinalIgnoreCase));
}
