using System.Numerics;

namespace BuildYard.Runtime.Views;

/// <summary>A sprite in the world: what the renderer draws for this object.</summary>
public sealed class SpriteView : Component
{
    /// <summary>The sprite's art name; empty draws nothing.</summary>
    public string Sprite { get; set; } = "";
    public Color4 Color { get; set; } = Color4.White;
    public int SortingOrder { get; set; }
    /// <summary>Null for the default material, else a name from <see cref="Materials"/>.</summary>
    public string? Material { get; set; }
    /// <summary>Drawn size in local units (world units for sprites).</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>The material's texture offset, in texture widths; the renderer wraps it (scrolling).</summary>
    public Vector2 TextureOffset { get; set; }
    public bool FlipX { get; set; }
}
