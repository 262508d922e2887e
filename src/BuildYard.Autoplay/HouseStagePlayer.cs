using BuildYard.Game.Jobs;
using BuildYard.Runtime;

namespace BuildYard.Autoplay;

/// <summary>Raises the house: taps the truck once per building step, after each step's animation has ended.</summary>
public sealed class HouseStagePlayer : IStagePlayer
{
    public IStageRun? FindStage(World world) =>
        FindHouse(world) is { } builder ? new TapJobRun(TapJobRun.NameFor(builder, "house"), new HouseRun(builder)) : null;

    static buildHouse? FindHouse(World world)
    {
        foreach (var o in world.Objects)
            if (o.GetComponent<buildHouse>() is { IsActiveAndEnabled: true } b && !HouseRun.Done(b)) return b;
        return null;
    }
}

sealed class HouseRun(buildHouse builder) : ITapJob
{
    readonly buildHouseFin? fin = builder.HouseParts.GetComponent<buildHouseFin>();

    public static bool Done(buildHouse b) =>
        b.HouseParts.GetComponent<buildHouseFin>() is { } f && JobSearch.StateOf(f.truckContainer) != 0;

    public SceneObject Target => builder.SceneObject;
    public int Steps => builder.num;
    // A step is over once its animation has counted it: the state shown equals the steps done.
    public bool WantsTap => builder.num < 3 && JobSearch.StateOf(builder.HouseParts) == builder.num;
    public bool IsDone => fin is not null && JobSearch.StateOf(fin.truckContainer) != 0;
    public string Waiting => builder.num >= 3
        ? "the house is raised but the truck has not been sent off"
        : $"building step {builder.num + 1} has not called increament";
}
