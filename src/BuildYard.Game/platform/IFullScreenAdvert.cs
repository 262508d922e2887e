using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>
/// A full-screen advert on a component of the advert's object (the house advert, a test network's
/// advert): it covers the game and takes every press until a grown-up taps its close control.
/// </summary>
public interface IFullScreenAdvert
{
    /// <summary>Whether the advert is on screen now.</summary>
    bool IsShowing { get; }

    /// <summary>The control that closes it; tappable once it is active.</summary>
    SceneObject? CloseControl { get; }
}
