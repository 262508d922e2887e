using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// From the world (camera, 1 unit = 100 px, y up) or the virtual screen (px, y up) to the render
/// target's pixels (y down), taken once per frame. The virtual screen's top-left corner lands at
/// <paramref name="origin"/> (the letterbox's offset when drawing straight into the window).
/// </summary>
public readonly struct Projection(Camera camera, float renderScale, Vector2 origin = default)
{
    readonly Vector2 cameraPosition = camera.Position;
    readonly float pixelsPerUnit = camera.PixelsPerUnit;

    public float RenderScale { get; } = renderScale;

    public Vector2 ToTarget(Vector3 point, bool screenSpace) => ToTarget(new Vector2(point.X, point.Y), screenSpace);

    public Vector2 ToTarget(Vector2 point, bool screenSpace)
    {
        var screen = screenSpace
            ? point
            : new Vector2((point.X - cameraPosition.X) * pixelsPerUnit + Camera.VirtualWidth * 0.5f,
                (point.Y - cameraPosition.Y) * pixelsPerUnit + Camera.VirtualHeight * 0.5f);
        return new Vector2(origin.X + screen.X * RenderScale, origin.Y + (Camera.VirtualHeight - screen.Y) * RenderScale);
    }

    /// <summary>Target pixels per local unit of the space: world units, or virtual pixels on a screen canvas.</summary>
    public float PixelsPerUnit(bool screenSpace) => (screenSpace ? 1f : pixelsPerUnit) * RenderScale;
}
