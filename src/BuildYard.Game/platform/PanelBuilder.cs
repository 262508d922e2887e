using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Platform;

/// <summary>Builds the plain panels of host-made screens (the parental gate, test adverts) in code.</summary>
public static class PanelBuilder
{
    /// <summary>A coloured rectangle at a virtual-screen position.</summary>
    public static SceneObject Rect(World world, SceneObject parent, string name, Vector2 at, Vector2 size, Color4 color)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Size = size;
        o.AddComponent<ImageWidget>().Color = color;
        return o;
    }

    /// <summary>One line of text centred at a virtual-screen position, in a box <paramref name="width"/> wide.</summary>
    public static SceneObject Text(World world, SceneObject parent, string name, Vector2 at, string text, float size, Color4 color, float width, float lineHeight = 2f)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Size = new Vector2(width, size * lineHeight);
        var widget = o.AddComponent<TextWidget>();
        widget.Text = text;
        widget.FontSize = size;
        widget.Color = color;
        return o;
    }
}
