using System.Numerics;

namespace BuildYard.Runtime.Input;

/// <summary>
/// What the pointer and keys are doing, written by the host (window or tests) before each frame.
/// Positions are pixels of the 1920x1080 virtual screen, origin bottom-left, y up.
/// </summary>
public sealed class InputState
{
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    /// <summary>The back key (Escape) went down since the last frame.</summary>
    public bool BackKeyDown { get; set; }

    /// <summary>Whether the back key went down this frame.</summary>
    public bool BackPressed { get; internal set; }
}

/// <summary>A press, drag or release as a component sees it.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector3 WorldPosition);
