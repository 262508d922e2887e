using System.IO.Hashing;
using System.Text;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BuildYard.Desktop.Text;

/// <summary>
/// Glyph atlases kept on disk between runs, so a start reads its atlas rather than finding the faces,
/// shaping every text and drawing the glyphs again. An entry is keyed by the words it covers and by the
/// fonts installed (the times of the font caches and folders, which change when fonts come or go); it
/// names its faces with their sizes and times, and a face that changed since makes it a miss. A damaged
/// or unreadable entry is a miss too; the newest few entries are kept.
/// </summary>
public sealed unsafe class GlyphCache(string folder, Log? log = null)
{
    // Bump when the atlas's layout or the glyphs' drawing changes (2: each face keeps its metrics).
    const int FormatVersion = 2;
    static readonly byte[] Magic = "BYG2"u8.ToArray();
    const int KeptEntries = 4;
    const string Extension = ".glyphs";

    /// <summary>Where fonts are installed and indexed: a font added or removed changes one of their times.</summary>
    static readonly string[] FontPlaces =
    [
        "/var/cache/fontconfig", "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache", "fontconfig"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share", "fonts"),
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".fonts"),
        Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
        "/Library/Fonts", "/System/Library/Fonts",
    ];

    public string Folder { get; } = folder;

    /// <summary>The entry's name for these words (and the languages' names) with the fonts installed now.</summary>
    public static string Key(StringTable strings, IReadOnlyDictionary<string, string> names, bool latinSupplement = true)
    {
        // A fast 128-bit hash: the key only has to change with its inputs, and no cryptography need load for it.
        var hash = new XxHash128();
        void Add(string text) => hash.Append(Encoding.UTF8.GetBytes(text + "\u0000"));
        Add($"v{FormatVersion}|size={FontLoader.AtlasSize}|{strings.Language}{(latinSupplement ? "" : "|ascii")}");
        foreach (var text in strings.AllTexts) Add(text);
        foreach (var (code, name) in names.OrderBy(n => n.Key, StringComparer.Ordinal)) Add(code + "=" + name);
        foreach (var place in FontPlaces)
            if (place.Length > 0 && Directory.Exists(place)) Add(place + "@" + Directory.GetLastWriteTimeUtc(place).Ticks);
        return Convert.ToHexStringLower(hash.GetCurrentHash());
    }

    string PathOf(string key) => Path.Combine(Folder, key + Extension);

    /// <summary>The atlas kept for <paramref name="key"/>, its faces opened again; null on a miss.</summary>
    public PreparedFont? TryRead(string key, StringTable strings)
    {
        var path = PathOf(key);
        if (!File.Exists(path)) return null;
        var faces = new List<FontFace>();
        try
        {
            using var reader = new BinaryReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1 << 16, FileOptions.SequentialScan));
            if (!reader.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) return null;
            var english = reader.ReadBoolean();
            var faceCount = reader.ReadInt32();
            if (faceCount is < 1 or > 16) return null;
            for (var i = 0; i < faceCount; i++)
            {
                var (file, index, length, ticks) = (reader.ReadString(), reader.ReadInt32(), reader.ReadInt64(), reader.ReadInt64());
                var (ascent, descent) = (reader.ReadSingle(), reader.ReadSingle());
                var info = new FileInfo(file);
                if (!info.Exists || info.Length != length || info.LastWriteTimeUtc.Ticks != ticks) return Miss(faces);
                if (!float.IsFinite(ascent) || !float.IsFinite(descent)) return Miss(faces);
                // Its glyphs are in the atlas: the face only shapes, so it need not open the rasteriser.
                if (FontFace.Reopen(file, index, ascent, descent) is not { } face) return Miss(faces);
                faces.Add(face);
            }
            var glyphCount = reader.ReadInt32();
            if (glyphCount is < 0 or > 1 << 20) return Miss(faces);
            var glyphs = new Dictionary<(int Face, uint Glyph), GlyphBox>(glyphCount);
            for (var i = 0; i < glyphCount; i++)
            {
                var (face, glyph) = (reader.ReadInt32(), reader.ReadUInt32());
                var source = new Rectangle(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                if (face < 0 || face >= faces.Count) return Miss(faces);
                glyphs[(face, glyph)] = new GlyphBox(source, reader.ReadSingle(), reader.ReadSingle());
            }
            var nameCount = reader.ReadInt32();
            if (nameCount is < 0 or > 1024) return Miss(faces);
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < nameCount; i++) names[reader.ReadString()] = reader.ReadString();
            var (width, height, levels) = (reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
            if (width is < 1 or > 4096 || height is < 1 or > 4096 || levels < 1 || levels > MipLevels(width, height)) return Miss(faces);
            var bytes = AtlasBytes(width, height, levels);
            if (reader.BaseStream.Length - reader.BaseStream.Position != bytes) return Miss(faces);
            var data = (byte*)MemAlloc((uint)bytes);
            try
            {
                reader.BaseStream.ReadExactly(new Span<byte>(data, bytes));
            }
            catch
            {
                MemFree(data);
                throw;
            }
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
            return new PreparedFont(new FontAtlas(faces, glyphs, image), english ? strings.English : strings) { Names = names };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            log?.Warning($"Glyph cache entry {path} not read: {e.Message}");
            return Miss(faces);
        }
    }

    static PreparedFont? Miss(List<FontFace> faces)
    {
        foreach (var face in faces) face.Dispose();
        return null;
    }

    /// <summary>Keeps the prepared atlas (atomically: a temporary file, then a rename), then trims to the newest entries.</summary>
    public void Write(string key, PreparedFont font, StringTable asked)
    {
        if (font.Atlas is not { } atlas) return;
        var path = PathOf(key);
        var temp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var writer = new BinaryWriter(new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16)))
            {
                writer.Write(Magic);
                writer.Write(!ReferenceEquals(font.Strings, asked));
                writer.Write(atlas.Faces.Count);
                foreach (var face in atlas.Faces)
                {
                    var info = new FileInfo(face.Path);
                    writer.Write(face.Path);
                    writer.Write(face.Index);
                    writer.Write(info.Length);
                    writer.Write(info.LastWriteTimeUtc.Ticks);
                    writer.Write(face.Ascent);
                    writer.Write(face.Descent);
                }
                writer.Write(atlas.Glyphs.Count);
                foreach (var ((face, glyph), box) in atlas.Glyphs)
                {
                    writer.Write(face);
                    writer.Write(glyph);
                    writer.Write(box.Source.X);
                    writer.Write(box.Source.Y);
                    writer.Write(box.Source.Width);
                    writer.Write(box.Source.Height);
                    writer.Write(box.Left);
                    writer.Write(box.Top);
                }
                writer.Write(font.Names.Count);
                foreach (var (code, name) in font.Names)
                {
                    writer.Write(code);
                    writer.Write(name);
                }
                var image = atlas.Atlas;
                writer.Write(image.Width);
                writer.Write(image.Height);
                writer.Write(image.Mipmaps);
                writer.Write(new ReadOnlySpan<byte>(image.Data, AtlasBytes(image.Width, image.Height, image.Mipmaps)));
            }
            File.Move(temp, path, overwrite: true);
            Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"Glyph cache entry not written to {path}: {e.Message}");
            try { File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }

    // Another copy of the game may trim at the same time: what is already gone is not a problem.
    void Trim()
    {
        foreach (var old in new DirectoryInfo(Folder).EnumerateFiles("*" + Extension).OrderByDescending(f => f.LastWriteTimeUtc).Skip(KeptEntries))
        {
            try { old.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static int MipLevels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1) { width = Math.Max(1, width / 2); height = Math.Max(1, height / 2); levels++; }
        return levels;
    }

    /// <summary>Grey-and-alpha bytes of an atlas and its smaller levels, laid out one after the other as raylib makes them.</summary>
    static int AtlasBytes(int width, int height, int levels)
    {
        var bytes = 0;
        for (var i = 0; i < levels; i++)
        {
            bytes += width * height * 2;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        return bytes;
    }
}
