namespace BuildYard.Runtime.Views;

/// <summary>
/// The root of a group of interface widgets. A screen-space canvas draws above the world, its widgets
/// placed in virtual-screen pixels; a world-space canvas lives among the sprites (scale it to convert
/// its pixel rectangles into world units).
/// </summary>
public sealed class Canvas : Component
{
    public bool ScreenSpace { get; set; } = true;
    public int SortingOrder { get; set; }
}
