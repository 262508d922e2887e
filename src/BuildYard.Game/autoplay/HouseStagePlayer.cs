using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Game.Autoplay;

/// <summary>Raises the house: taps the truck once per building step, after each step's animation has ended.</summary>
public sealed class HouseStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world) =>
        FindHouse(world) is { } builder ? new HouseRun(builder) : null;

    static buildHouse? FindHouse(World world)
    {
        foreach (var o in world.Objects)
            if (o.GetComponent<buildHouse>() is { IsActiveAndEnabled: true } b && !HouseRun.Done(b)) return b;
        return null;
    }
}

sealed class HouseRun(buildHouse builder) : TapJobRun(builder.SceneObject.Root.Name + " house")
{
    readonly buildHouseFin? fin = builder.HouseParts.GetComponent<buildHouseFin>();

    public static bool Done(buildHouse b) =>
        b.HouseParts.GetComponent<buildHouseFin>() is { } f && StateOf(f.truckContainer) != 0;

    protected override SceneObject Target => builder.SceneObject;
    protected override int Steps => builder.num;

    // A step is over once its animation has counted it: the state shown equals the steps done.
    protected override bool ReadyForTap
    {
        get
        {
            var ready = builder.num < 3 && StateOf(builder.HouseParts) == builder.num;
            Waiting = builder.num >= 3
                ? "the house is raised but the truck has not been sent off"
                : ready ? $"tapping '{Target.Path}' for step {builder.num + 1}" : $"building step {builder.num + 1} has not called increament";
            return ready;
        }
    }

    protected override bool HandedOver => fin is not null && StateOf(fin.truckContainer) != 0;
}
