using System.Numerics;
using BuildYard.Game.Wash;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>Plays the wash of the published <see cref="gameManagerWash"/>: sponge, brush, hose.</summary>
public sealed class WashStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world)
    {
        var wash = world.Singletons.Get<gameManagerWash>();
        if (wash is null || !wash.IsActiveAndEnabled || WashRun.IsComplete(wash)) return null;
        return new WashRun(world, wash);
    }
}

/// <summary>
/// One wash, the way a child does it: rub the sponge over every soap spot, sweep the brush across the truck
/// until it has scrubbed the patches away and gone over the dirt, then hold the hose and aim its water at each
/// dirt spot until it is gone. Complete when the clean truck has taken the muddy one's place.
/// </summary>
sealed class WashRun(World world, gameManagerWash wash) : IStageRun
{
    const float StepPixels = 28f;
    const float SweepMargin = 1.6f;

    readonly List<SceneObject> found = new();
    int remainingBefore = -1;
    float sweepTarget = float.NaN;

    public string Name { get; } = wash.SceneObject.Root.Name + " wash";
    public string Waiting { get; private set; } = "the wash has not begun";

    public static bool IsComplete(gameManagerWash wash) => wash.tractorAnimate is { ActiveSelf: true, IsDestroyed: false };

    public StageProgress Drive(Finger finger)
    {
        if (IsComplete(wash)) return StageProgress.Completed;
        var remaining = Remaining();
        var progressed = remainingBefore >= 0 && remaining != remainingBefore;
        remainingBefore = remaining;

        if (wash.spunch.ActiveInHierarchy) Soap(finger);
        else if (wash.waterPipe.ActiveInHierarchy) Rinse(finger);
        else Scrub(finger);
        return progressed ? StageProgress.Progressed : StageProgress.Playing;
    }

    // Soap spots, patches, brush contacts still to make and dirt spots all count down as the wash goes on.
    int Remaining()
    {
        var brush = Brush();
        return Count<soap>() + world.CountWithTag("bubbles") + Count<dirt>()
            + (brush is null ? 0 : dragingspunch.DirtContacts - brush.dirtCount);
    }

    void Soap(Finger finger)
    {
        var sponge = wash.spunch;
        var target = Nearest<soap>(sponge);
        if (target is null)
        {
            Waiting = "every soap spot is a patch but the brush has not come";
            finger.Lift();
            return;
        }
        Waiting = $"the sponge does not turn '{target.Path}' into bubbles";
        if (!Holding(finger, sponge)) return;
        finger.MoveBy(finger.ScreenOf(target) - finger.ScreenOf(sponge), StepPixels);
    }

    void Scrub(Finger finger)
    {
        var brush = Brush();
        if (brush is null || brush.dirtCount >= dragingspunch.DirtContacts)
        {
            Waiting = "the brush has scrubbed but the hose has not come out";
            finger.Lift();
            return;
        }
        var at = finger.ScreenOf(brush.SceneObject);
        if (at.X < 0 || world.Camera.WorldToScreen(wash.brush.Transform.Position).X < 0)
        {
            Waiting = "the brush has not slid in";
            return;
        }
        Waiting = $"the brush has {brush.dirtCount} of {dragingspunch.DirtContacts} dirt contacts and {wash.BubblesCount} patches left";
        if (!Holding(finger, brush.SceneObject)) return;

        // Sweep from one end of the spots to the other and back.
        if (float.IsNaN(sweepTarget) || MathF.Abs(at.X - sweepTarget) < 4f) sweepTarget = NextSweepEnd(at.X);
        finger.MoveBy(new Vector2(sweepTarget - at.X, 0f), StepPixels);
    }

    float NextSweepEnd(float brushX)
    {
        float min = float.MaxValue, max = float.MinValue;
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy || o.Tag is not ("dirt" or "bubbles")) continue;
            min = MathF.Min(min, o.Transform.Position.X);
            max = MathF.Max(max, o.Transform.Position.X);
        }
        if (min > max) return brushX;
        var left = world.Camera.WorldToScreen(new Vector3(min - SweepMargin, 0, 0)).X;
        var right = world.Camera.WorldToScreen(new Vector3(max + SweepMargin, 0, 0)).X;
        return MathF.Abs(brushX - right) > MathF.Abs(brushX - left) ? right : left;
    }

    void Rinse(Finger finger)
    {
        var handle = world.Singletons.Get<pipeDrag>();
        if (handle is null) return;
        var target = Nearest<dirt>(handle.water);
        if (target is null)
        {
            Waiting = "every dirt spot is washed off but the clean truck has not come";
            finger.Lift();
            return;
        }
        Waiting = $"the water does not wash '{target.Path}' off";
        if (!Holding(finger, handle.SceneObject)) return;
        finger.MoveBy(finger.ScreenOf(target) - finger.ScreenOf(handle.water), StepPixels);
    }

    /// <summary>True while a press on the tool lasts; else lifts the finger or presses on the tool.</summary>
    bool Holding(Finger finger, SceneObject tool)
    {
        if (finger.IsDown && world.Pointer.Held == tool) return true;
        if (finger.IsDown) finger.Lift();
        else finger.PressAt(finger.ScreenOf(tool));
        return false;
    }

    dragingspunch? Brush()
    {
        foreach (var child in wash.brush.Children)
            if (child.GetComponent<dragingspunch>() is { brush: true } brush) return brush;
        return null;
    }

    int Count<T>() where T : Component
    {
        found.Clear();
        Collect<T>();
        return found.Count;
    }

    SceneObject? Nearest<T>(SceneObject from) where T : Component
    {
        found.Clear();
        Collect<T>();
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var o in found)
        {
            var d = Vector3.DistanceSquared(o.Transform.Position, from.Transform.Position);
            if (d < bestDistance) (best, bestDistance) = (o, d);
        }
        return best;
    }

    void Collect<T>() where T : Component
    {
        foreach (var o in world.Objects)
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.GetComponent<T>() is { } c && c.Enabled && o.Root == wash.SceneObject.Root)
                found.Add(o);
    }
}
