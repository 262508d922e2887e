using System.Collections;
using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Sequences;

namespace BuildYard.Game.AssemblyStage;

/// <summary>
/// The guiding hand: glides from part 1 toward its slot for two game seconds, jumps back, rests, and
/// repeats until the first placement deactivates it. The glide counts frames, the waits game time.
/// </summary>
public sealed class handAnimate : Component
{
    const float GlideShare = 0.06f;
    static readonly WaitSeconds GlideTime = Wait.Seconds(2f);
    static readonly WaitSeconds Rest = Wait.Seconds(0.6f);

    public SceneObject? point1;
    public SceneObject? point2;
    public bool chk;
    Vector3 pos;
    Transform rt = null!;

    protected override void Start()
    {
        rt = Transform;
        point2 = World.Find("imgDrag1");
        point1 = World.Find("img1");
        pos = point2!.Transform.Position;
        MoveBeside(point1!, 0.1f);
        StartSequence(wait());
    }

    protected override void Step()
    {
        if (chk) rt.Position += (pos - rt.Position) * GlideShare;
    }

    // Each pass starts the next at once, in the same frame: one iterator that goes round does exactly that
    // without making a new sequence per pass (a steady frame allocates nothing).
    IEnumerator wait()
    {
        while (true)
        {
            chk = true;
            yield return GlideTime;
            MoveBeside(point1!, 0.3f);
            chk = false;
            yield return Rest;
        }
    }

    /// <summary>To the start point, then 0.3 right and <paramref name="below"/> down, at depth 0.</summary>
    void MoveBeside(SceneObject start, float below)
    {
        rt.Position = start.Transform.Position;
        var p = rt.Position;
        rt.Position = new Vector3(p.X + 0.3f, p.Y - below, 0f);
    }
}
