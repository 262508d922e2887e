using System.Numerics;

namespace BuildYard.Runtime;

/// <summary>
/// The orthographic main camera over the 1920x1080 virtual screen. By default one world unit is
/// 100 virtual pixels and the world origin sits at the centre of the screen.
/// </summary>
public sealed class Camera
{
    public const float VirtualWidth = 1920f;
    public const float VirtualHeight = 1080f;

    public Vector2 Position { get; set; }
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5.4f;
    public Color4 Background { get; set; } = new(0.56f, 0.83f, 1f);

    public float PixelsPerUnit => VirtualHeight * 0.5f / OrthographicSize;

    /// <summary>A virtual-screen point (origin bottom-left, y up) as a world point at depth 0.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var ppu = PixelsPerUnit;
        return new Vector3(Position.X + (screen.X - VirtualWidth * 0.5f) / ppu, Position.Y + (screen.Y - VirtualHeight * 0.5f) / ppu, 0f);
    }

    public Vector2 WorldToScreen(Vector3 world)
    {
        var ppu = PixelsPerUnit;
        return new Vector2((world.X - Position.X) * ppu + VirtualWidth * 0.5f, (world.Y - Position.Y) * ppu + VirtualHeight * 0.5f);
    }
}
