using YamlDotNet.RepresentationModel;

namespace BuildYard.Content.Yaml;

/// <summary>A YAML mapping read as a block of named settings; keys outside the allowed set are problems.</summary>
sealed class Block
{
    readonly Dictionary<string, YamlNode> values = new(StringComparer.Ordinal);
    readonly List<(YamlScalarNode Key, YamlNode Value)> entries = new();

    Block(YamlMappingNode node, SourceFile file)
    {
        Node = node;
        File = file;
        foreach (var (key, value) in node.Children)
        {
            if (key is not YamlScalarNode { Value: { } name } scalar)
            {
                file.Error(key, "a key must be plain text");
                continue;
            }
            values[name] = value;
            entries.Add((scalar, value));
        }
    }

    public YamlMappingNode Node { get; }
    public SourceFile File { get; }
    public int Line => SourceFile.LineOf(Node);
    public IReadOnlyList<(YamlScalarNode Key, YamlNode Value)> Entries => entries;

    /// <summary>The node as a block, or null after reporting that it is not a mapping.</summary>
    public static Block? Of(YamlNode node, SourceFile file, string what)
    {
        if (node is YamlMappingNode mapping) return new Block(mapping, file);
        if (node is YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain, Value: null or "" })
            return new Block(new YamlMappingNode(), file);  // "key:" with nothing after it
        file.Error(node, $"{what} must be a mapping of keys, not {Scalar.Describe(node)}");
        return null;
    }

    public YamlNode? this[string key] => values.GetValueOrDefault(key);

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>Reports every key not in the allowed set.</summary>
    public void AllowOnly(string what, IReadOnlyCollection<string> allowed)
    {
        foreach (var (key, _) in entries)
            if (!allowed.Contains(key.Value!))
                File.Error(key, $"unknown key '{key.Value}' in {what} (allowed: {string.Join(", ", allowed)})");
    }
}
