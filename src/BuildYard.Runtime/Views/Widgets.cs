using System.Numerics;

namespace BuildYard.Runtime.Views;

/// <summary>A widget drawn in its object's rectangle (<see cref="Transform.Size"/>), centred on its position.</summary>
public abstract class Widget : Component
{
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Whether a point (in the widget's drawing space) is inside its rectangle.</summary>
    public bool Contains(Vector2 point)
    {
        var center = Transform.Position;
        var scale = Transform.LossyScale;
        var half = new Vector2(MathF.Abs(Transform.Size.X * scale.X), MathF.Abs(Transform.Size.Y * scale.Y)) * 0.5f;
        return MathF.Abs(point.X - center.X) <= half.X && MathF.Abs(point.Y - center.Y) <= half.Y;
    }
}

public sealed class ImageWidget : Widget
{
    public string Sprite { get; set; } = "";
    /// <summary>Null for the default material, else a name from <see cref="Materials"/>.</summary>
    public string? Material { get; set; }
    /// <summary>The sprite's own pixel size.</summary>
    public Vector2 NativeSize { get; set; }
    public Vector2 TextureOffset { get; set; }
    /// <summary>A picture made at run time; when set it is drawn in place of <see cref="Sprite"/>.</summary>
    public PixelImage? Picture { get; private set; }

    /// <summary>Shows a run-time picture, whole, in the widget's rectangle; its pixel size becomes the native size.</summary>
    public void SetPicture(PixelImage picture)
    {
        Picture = picture;
        NativeSize = new Vector2(picture.Width, picture.Height);
    }

    /// <summary>Sizes the rectangle to the sprite's native pixel size.</summary>
    public void SetNativeSize() => Transform.Size = NativeSize;
}

public enum TextAlignment { Left, Center, Right }

public sealed class TextWidget : Widget
{
    public string Text { get; set; } = "";
    /// <summary>When set, <see cref="Text"/> becomes this key's words in the running language at set-up.</summary>
    public string? Key { get; set; }
    public float FontSize { get; set; } = 48;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    protected internal override void SetUp()
    {
        if (Key is { Length: > 0 } key) Text = BuildYard.Runtime.Text.Strings.Get(World, key);
    }
}

/// <summary>A view that shows how far something has come, 0..1 (a hold, a download).</summary>
public interface IProgressView
{
    float Value { get; set; }
}

/// <summary>A bar filled from the left by <see cref="Value"/>, 0..1.</summary>
public sealed class SliderWidget : Widget, IProgressView
{
    float value;
    public float Value { get => value; set => this.value = Math.Clamp(value, 0f, 1f); }
    public Color4 FillColor { get; set; } = new(0.3f, 0.72f, 0.27f);
}

/// <summary>
/// A thick ring in its rectangle (outer diameter the rectangle's width), filling clockwise from the top
/// by <see cref="Value"/>, 0..1, inside an outline.
/// </summary>
public sealed class RingWidget : Widget, IProgressView
{
    float value;
    public float Value { get => value; set => this.value = Math.Clamp(value, 0f, 1f); }
    /// <summary>The band's width, in the rectangle's units.</summary>
    public float Thickness { get; set; } = 34f;
    /// <summary>The outline's width on either side of the band.</summary>
    public float OutlineWidth { get; set; } = 7f;
    public Color4 FillColor { get; set; } = new(1f, 0.78f, 0.16f);
    public Color4 OutlineColor { get; set; } = new(0.17f, 0.17f, 0.23f);
}

/// <summary>
/// A button: a press that is released over it calls a public operation, by name, on the components of
/// <see cref="Target"/> (its own object when unset), with <see cref="Argument"/> when the operation takes text.
/// </summary>
public sealed class ButtonWidget : Widget
{
    Action? bound;

    public SceneObject? Target { get; set; }
    public string Operation { get; set; } = "";
    public string? Argument { get; set; }
    public bool Interactable { get; set; } = true;
    public string Sprite { get; set; } = "";
    /// <summary>True while a press that began on the button lasts (the renderer shrinks it a little).</summary>
    public bool IsHeld { get; private set; }
    public int Clicks { get; private set; }

    protected internal override void SetUp() => World.RegisterButton(this);
    protected internal override void OnDestroyed() => World.UnregisterButton(this);

    protected internal override void OnPress(Input.PointerEvent pointer) => IsHeld = true;

    protected internal override void OnRelease(Input.PointerEvent pointer)
    {
        IsHeld = false;
        var p = SceneObject.InScreenSpace ? pointer.ScreenPosition : new Vector2(pointer.WorldPosition.X, pointer.WorldPosition.Y);
        if (Interactable && Contains(p)) Click();
    }

    /// <summary>Calls the bound operation, resolving it once.</summary>
    public void Click()
    {
        Clicks++;
        if (Operation.Length == 0) return;
        bound ??= Resolve();
        bound?.Invoke();
    }

    Action? Resolve()
    {
        var target = Target ?? SceneObject;
        var action = OperationBinder.Bind(target, Operation, Argument, out var problem);
        if (problem is not null) World.Log.Error($"Button '{SceneObject.Path}': operation '{Operation}' on '{target.Path}': {problem}");
        return action;
    }
}
