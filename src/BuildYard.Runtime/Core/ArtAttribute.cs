namespace BuildYard.Runtime;

/// <summary>Marks a text field or property that names a picture, so content checks that the art exists.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ArtAttribute : Attribute;
