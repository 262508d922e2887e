using System.Numerics;

namespace BuildYard.Runtime.Input;

/// <summary>
/// What the pointer and keys are doing, written by the host (window or tests) before each frame.
/// Positions are pixels of the 1920x1080 virtual screen, origin bottom-left, y up.
/// <para>
/// The pointer has two layers. <see cref="PointerPosition"/> and <see cref="PointerDown"/> are its latest
/// state; a frame that sees the state change presses or releases at the position it holds then (the
/// headless host and the scripted player drive the game this way). A host that polls a device reports
/// every press and release it saw through <see cref="QueuePress"/> and <see cref="QueueRelease"/> as well:
/// queued edges are handled first, in order, each at its own position, so a tap that begins and ends
/// between two frames, or a press followed at once by a move, still arrives where it happened.
/// </para>
/// </summary>
public sealed class InputState
{
    // A ring of edges: hosts queue a handful per frame, the next frame takes them all.
    PointerEdge[] edges = new PointerEdge[8];
    int firstEdge;
    int edgeCount;

    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    /// <summary>The back key (Escape) went down since the last frame.</summary>
    public bool BackKeyDown { get; set; }

    /// <summary>Whether the back key went down this frame.</summary>
    public bool BackPressed { get; internal set; }

    /// <summary>Takes this frame's back key, so nothing after the taker sees it; true when it was pressed.</summary>
    public bool TakeBack()
    {
        var pressed = BackPressed;
        BackPressed = false;
        return pressed;
    }

    /// <summary>Wheel notches turned since the last frame, positive away from the user; hosts add to it.</summary>
    public float WheelDelta { get; set; }

    /// <summary>Wheel notches turned this frame (positive away from the user, which scrolls up).</summary>
    public float Wheel { get; internal set; }

    /// <summary>Edges queued and not yet taken by a frame.</summary>
    public int QueuedEdges => edgeCount;

    /// <summary>The pointer went down at this point since the last report; the state follows.</summary>
    public void QueuePress(Vector2 position) => Queue(new PointerEdge(true, position));

    /// <summary>The pointer went up at this point since the last report; the state follows.</summary>
    public void QueueRelease(Vector2 position) => Queue(new PointerEdge(false, position));

    void Queue(PointerEdge edge)
    {
        if (edgeCount == edges.Length)
        {
            var grown = new PointerEdge[edges.Length * 2];
            for (var i = 0; i < edgeCount; i++) grown[i] = edges[(firstEdge + i) % edges.Length];
            edges = grown;
            firstEdge = 0;
        }
        edges[(firstEdge + edgeCount) % edges.Length] = edge;
        edgeCount++;
        PointerPosition = edge.Position;
        PointerDown = edge.Down;
    }

    /// <summary>Takes the oldest queued edge; hosts that answer the pointer themselves (a dialog of the window) use it.</summary>
    public bool TryTakeEdge(out PointerEdge edge)
    {
        if (edgeCount == 0)
        {
            edge = default;
            return false;
        }
        edge = edges[firstEdge];
        firstEdge = (firstEdge + 1) % edges.Length;
        edgeCount--;
        return true;
    }

    internal void ClearEdges()
    {
        firstEdge = 0;
        edgeCount = 0;
    }
}

/// <summary>A press (<see cref="Down"/>) or release of the pointer where it happened.</summary>
public readonly record struct PointerEdge(bool Down, Vector2 Position);

/// <summary>A press, drag or release as a component sees it.</summary>
public readonly record struct PointerEvent(Vector2 ScreenPosition, Vector3 WorldPosition);
