using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Game;

/// <summary>
/// Starts named effect templates. An effect is decoration: a missing or unreadable template is logged,
/// and the placement or finish that asked for it goes on.
/// </summary>
public static class Effects
{
    public static void Play(World world, string template, Vector3 position)
    {
        if (!world.HasTemplate(template))
        {
            world.Log.Error($"Effect template '{template}' not found");
            return;
        }
        try
        {
            world.SpawnEffect(template, position);
        }
        catch (Exception e)
        {
            world.Log.Error($"Effect template '{template}' could not be started: {e.Message}");
        }
    }
}
