namespace BuildYard.Runtime.Views;

/// <summary>Named materials a sprite or image may be drawn with instead of the default one.</summary>
public static class Materials
{
    /// <summary>Drawn as a flat, dark silhouette: the outline look of an empty slot.</summary>
    public const string Silhouette = "silhouette";
}
