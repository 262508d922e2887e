using System.Numerics;
using BuildYard.Runtime;

namespace BuildYard.Game;

/// <summary>
/// Starts named effect templates. An effect is decoration: a missing or unreadable template is logged,
/// and the placement or finish that asked for it goes on.
/// </summary>
public static class Effects
{
    /// <summary>
    /// Instantiates a named template at a place, or logs why it could not be (missing, broken in a way the
    /// check did not see) in one line and returns null: the caller goes on without it.
    /// </summary>
    public static SceneObject? Spawn(World world, string template, Vector3 position, string who)
    {
        if (!world.HasTemplate(template))
        {
            world.Log.Error($"{who}: no template '{template}'");
            return null;
        }
        try { return world.Instantiate(template, position); }
        catch (Exception e)
        {
            world.Log.Error($"{who}: template '{template}' could not be instantiated: {e.Message}");
            return null;
        }
    }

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
