using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>Look-ups the job players share.</summary>
static class JobSearch
{
    /// <summary>The first active, enabled component of a type, in the order objects were made.</summary>
    public static T? FindActive<T>(World world, Func<T, bool>? where = null) where T : Component
    {
        foreach (var o in world.Objects)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c is { IsActiveAndEnabled: true } && (where is null || where(c))) return c;
        }
        return null;
    }

    /// <summary>The first component of a type under the same root object (the same level), active or not.</summary>
    public static T? InSameLevel<T>(Component near) where T : class => near.SceneObject.Root.GetComponentInChildren<T>(includeInactive: true);

    /// <summary>
    /// True when the level of this <see cref="building"/> has no job component beyond the tap, the departure
    /// and the finish: a job played by taps alone, not one that another player knows better.
    /// </summary>
    public static bool IsPlainTapJob(building job) => !HasOtherJobPart(job.SceneObject.Root);

    static bool HasOtherJobPart(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c.GetType().Namespace == typeof(building).Namespace && c is not (building or tractorAnimations or tractorContainer))
                return true;
        foreach (var child in o.Children)
            if (HasOtherJobPart(child)) return true;
        return false;
    }

    public static int StateOf(SceneObject? o) =>
        o?.GetComponent<Runtime.Animation.StateMachine>() is { } m ? m.State : 0;
}
