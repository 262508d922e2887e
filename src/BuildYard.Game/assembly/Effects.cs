using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Game.AssemblyStage;

/// <summary>Starts named effect templates; a missing template is logged instead of breaking the frame.</summary>
static class Effects
{
    public static void Play(World world, string template, Vector3 position)
    {
        if (world.HasTemplate(template)) world.SpawnEffect(template, position);
        else world.Log.Error($"Effect template '{template}' not found");
    }
}
