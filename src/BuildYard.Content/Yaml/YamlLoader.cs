using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Yaml;

/// <summary>
/// Reads one YAML file into a node tree with line numbers. Syntax errors and duplicate keys become a
/// problem at their line; a file that fails to parse yields no tree at all.
/// </summary>
static class YamlLoader
{
    /// <summary>How deeply lists and mappings may nest in one file; deeper nesting is refused before it can exhaust the stack.</summary>
    public const int MaxDepth = 64;
    /// <summary>The largest file read; content files are hand-written and far smaller.</summary>
    public const long MaxBytes = 4 << 20;

    /// <summary>The line a byte offset falls on; only the bytes before it are read.</summary>
    static int LineAt(string fullPath, long offset)
    {
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[64 * 1024];
        var line = 1;
        for (long left = offset; left > 0;)
        {
            var read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0) break;
            line += buffer.AsSpan(0, read).Count((byte)'\n');
            left -= read;
        }
        return line;
    }

    /// <summary>The file's top-level mapping, an empty one for an empty file, or null after a problem.</summary>
    public static YamlMappingNode? LoadMapping(string fullPath, SourceFile file)
    {
        string text;
        try
        {
            var length = new FileInfo(fullPath).Length;
            if (length > MaxBytes)
            {
                file.Error(LineAt(fullPath, MaxBytes), $"the file is {length} bytes; at most {MaxBytes} are read, and this line is past that");
                return null;
            }
            text = File.ReadAllText(fullPath);
        }
        catch (IOException e) { file.Error(0, $"cannot read the file: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { file.Error(0, $"cannot read the file: {e.Message}"); return null; }
        return ParseMapping(text, file);
    }

    public static YamlMappingNode? ParseMapping(string text, SourceFile file)
    {
        var parser = new TrackingParser(new Parser(new StringReader(text)));
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (TooDeepException e)
        {
            file.Error(e.Line, $"lists and mappings nest more than {MaxDepth} levels deep");
            return null;
        }
        catch (YamlException e)
        {
            file.Error((int)e.Start.Line, Describe(e));
            return null;
        }
        catch (InvalidOperationException) when (parser.OpenFlowLine is { } line)
        {
            // The scanner gives up without a position on some unclosed flow collections.
            file.Error(line, "YAML syntax: an unclosed '[' or '{'");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            file.Error(parser.LastLine, $"YAML syntax: {e.Message}");
            return null;
        }
        if (stream.Documents.Count == 0) return new YamlMappingNode();
        if (stream.Documents.Count > 1)
        {
            file.Error(SourceFile.LineOf(stream.Documents[1].RootNode), "YAML syntax: only one document per file");
            return null;
        }
        var root = stream.Documents[0].RootNode;
        if (root is YamlMappingNode mapping) return mapping;
        if (root is YamlScalarNode { Value: null or "" }) return new YamlMappingNode();
        file.Error(root, "expected a mapping of keys at the top of the file");
        return null;
    }

    static string Describe(YamlException e)
    {
        const string duplicate = "Duplicate key ";
        var message = e.Message;
        if (message.StartsWith(duplicate, StringComparison.Ordinal))
            return $"duplicate key '{message[duplicate.Length..]}'";
        return $"YAML syntax: {message}";
    }

    /// <summary>Remembers where parsing got to, for errors that the scanner reports without a position.</summary>
    sealed class TrackingParser(IParser inner) : IParser
    {
        // One entry per open collection: its start line, or null for a block collection.
        readonly Stack<int?> open = new();

        public ParsingEvent? Current => inner.Current;
        public int LastLine { get; private set; } = 1;

        /// <summary>The start line of the innermost open flow collection ("[...]" or "{...}").</summary>
        public int? OpenFlowLine
        {
            get
            {
                foreach (var line in open)
                    if (line is not null) return line;
                return null;
            }
        }

        public bool MoveNext()
        {
            var moved = inner.MoveNext();
            if (inner.Current is not { } e) return moved;
            LastLine = (int)e.Start.Line;
            switch (e)
            {
                case SequenceStart s:
                    Open(s.Style == SequenceStyle.Flow);
                    break;
                case MappingStart m:
                    Open(m.Style == MappingStyle.Flow);
                    break;
                case SequenceEnd or MappingEnd when open.Count > 0:
                    open.Pop();
                    break;
            }
            return moved;
        }

        void Open(bool flow)
        {
            if (open.Count >= MaxDepth) throw new TooDeepException(LastLine);
            open.Push(flow ? LastLine : null);
        }
    }

    sealed class TooDeepException(int line) : Exception
    {
        public int Line { get; } = line;
    }
}
