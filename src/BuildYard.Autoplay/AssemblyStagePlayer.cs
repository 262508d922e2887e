using BuildYard.Game.AssemblyStage;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>Plays the assembly stage of the published <see cref="gameManager"/>, part by part.</summary>
public sealed class AssemblyStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        // Only the published controller counts placements, so it is the only stage that can be finished.
        var stage = world.Singletons.Get<gameManager>();
        if (stage is null || !stage.IsActiveAndEnabled || AssemblyRun.IsComplete(stage)) return null;
        return new AssemblyRun(world, stage);
    }
}

/// <summary>
/// One assembly stage: press on an unplaced part, steer it onto its slot in small pointer steps until it
/// snaps, pause, and go on with the next. The steering watches where the part really is, so the grab
/// offsets and a part trailing behind the finger need no special knowledge. A part that reaches its
/// slot without snapping is let go, and another part is tried.
/// </summary>
sealed class AssemblyRun(World world, gameManager stage) : IStageRun
{
    const int PauseFrames = 8;
    const int PauseAfterMiss = 30;
    const float StepPixels = 30f;
    const float ArrivedPixels = 3f;
    const int PatienceFrames = 30;

    enum Phase { Pause, Pressed, Dragging }

    Phase phase = Phase.Pause;
    int pause = PauseFrames;
    draging? part;
    SceneObject? slot;
    int nextChoice;
    int framesAtSlot;
    int unplacedBefore = -1;

    public string Name { get; } = StageName(world, stage);
    public string Waiting { get; private set; } = "the stage has not begun";

    public static bool IsComplete(gameManager stage) =>
        stage.truck is { ActiveSelf: true, IsDestroyed: false } && stage.fin >= stage.finLimit;

    public StageProgress Drive(Finger finger)
    {
        if (IsComplete(stage)) return StageProgress.Completed;
        var unplaced = CountUnplaced();
        var progressed = unplacedBefore >= 0 && unplaced < unplacedBefore;
        unplacedBefore = unplaced;

        switch (phase)
        {
            case Phase.Pause:
                finger.Lift();
                if (--pause <= 0) PressNextPart(finger);
                break;
            case Phase.Pressed:
                if (world.Pointer.Held != part!.SceneObject)
                {
                    Waiting = $"a press on part {part.Partnumber} ('{part.SceneObject.Path}') did not pick it up";
                    Miss(finger);
                    break;
                }
                phase = Phase.Dragging;
                Steer(finger);
                break;
            default:
                Steer(finger);
                break;
        }
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    void PressNextPart(Finger finger)
    {
        part = NextUnplaced();
        if (part is null)
        {
            Waiting = "every part is placed but the finished vehicle has not appeared";
            pause = 1;
            return;
        }
        slot = part.setPoint ?? world.Find("imgDrag" + part.Partnumber);
        if (slot is null)
        {
            Waiting = $"part {part.Partnumber} ('{part.SceneObject.Path}') has no slot 'imgDrag{part.Partnumber}'";
            nextChoice++;
            pause = PauseAfterMiss;
            return;
        }
        Waiting = $"part {part.Partnumber} ('{part.SceneObject.Path}') does not snap onto '{slot.Path}'";
        framesAtSlot = 0;
        finger.PressAt(finger.ScreenOf(part.SceneObject));
        phase = Phase.Pressed;
    }

    void Steer(Finger finger)
    {
        if (!part!.SceneObject.ActiveInHierarchy)
        {
            // Placed: it snapped and went inactive.
            finger.Lift();
            part = null;
            phase = Phase.Pause;
            pause = PauseFrames;
            return;
        }
        var error = finger.ScreenOf(slot!) - finger.ScreenOf(part.SceneObject);
        if (error.Length() > ArrivedPixels)
        {
            finger.MoveBy(error, StepPixels);
            return;
        }
        if (++framesAtSlot >= PatienceFrames) Miss(finger);
    }

    // Let go (the part glides home) and try another part after a longer pause.
    void Miss(Finger finger)
    {
        finger.Lift();
        nextChoice++;
        part = null;
        phase = Phase.Pause;
        pause = PauseAfterMiss;
    }

    draging? NextUnplaced()
    {
        var parts = stage.parts;
        for (var k = 0; k < parts.Length; k++)
        {
            var candidate = parts[(nextChoice + k) % parts.Length];
            if (candidate is { IsDestroyed: false } && candidate.SceneObject.ActiveInHierarchy)
            {
                nextChoice = (nextChoice + k) % parts.Length;
                return candidate;
            }
        }
        return null;
    }

    int CountUnplaced()
    {
        var n = 0;
        foreach (var p in stage.parts)
            if (p is { IsDestroyed: false } && p.SceneObject.ActiveInHierarchy) n++;
        return n;
    }

    static string StageName(World world, gameManager stage)
    {
        var root = stage.SceneObject.Root;
        var scene = world.Scenes.ActiveSceneName;
        var level = root != stage.SceneObject || scene.Length == 0 ? root.Name : scene;
        return level + " assembly";
    }
}
