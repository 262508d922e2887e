using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>Scrolls its sprite's texture without end, by game time (so it stands still while paused).</summary>
public sealed class ScrollBaground : Component
{
    /// <summary>Texture widths per second.</summary>
    public float speed = 1f;
    /// <summary>Texture heights per second.</summary>
    public float speed2 = 1f;
    SpriteView? rend;
    ImageWidget? image;

    protected override void Start()
    {
        rend = GetComponent<SpriteView>();
        image = rend is null ? GetComponent<ImageWidget>() : null;
    }

    protected override void Step()
    {
        var t = (float)World.Clock.Time;
        var offset = new Vector2(t * speed, t * speed2);
        if (rend is not null) rend.TextureOffset = offset;
        else if (image is not null) image.TextureOffset = offset;
    }
}
