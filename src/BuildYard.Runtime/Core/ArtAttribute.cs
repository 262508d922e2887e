namespace BuildYard.Runtime;

/// <summary>Marks a text field or property that names a picture, so content checks that the art exists.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArtAttribute : Attribute;

/// <summary>Marks a text field or list whose values are keys of the string tables, so content checks that they exist.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TextKeyAttribute : Attribute;
