using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// One control, several operations: <see cref="press"/> calls operations[i] on targets[i], in order
/// (the pause button stops time and opens the menu; "next" advances, sets the mode and opens the
/// loading screen). Each is bound once, on the first press.
/// </summary>
public sealed class ClickCalls : Component
{
    public SceneObject[] targets = [];
    public string[] operations = [];
    Action? bound;
    bool resolved;

    public void press()
    {
        if (!resolved)
        {
            resolved = true;
            bound = Bind();
        }
        bound?.Invoke();
    }

    Action? Bind()
    {
        if (targets.Length != operations.Length)
            World.Log.Error($"{this}: {targets.Length} targets but {operations.Length} operations");
        Action? all = null;
        for (var i = 0; i < Math.Min(targets.Length, operations.Length); i++)
        {
            if (OperationBinder.Bind(targets[i], operations[i], null) is { } call) all += call;
            else World.Log.Error($"{this}: no operation '{operations[i]}' on '{targets[i].Path}'");
        }
        return all;
    }
}
