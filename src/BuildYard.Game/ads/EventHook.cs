using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Ads;

/// <summary>
/// Listeners wired in the scene, invoked without arguments: each entry of <see cref="targets"/> gets the
/// public operation of the same index in <see cref="operations"/>. Code may add listeners too.
/// </summary>
public sealed class EventHook : Component
{
    public List<SceneObject> targets = new();
    public List<string> operations = new();

    Action? listeners;
    bool bound;

    public void AddListener(Action listener) => listeners += listener;

    public void Invoke()
    {
        if (!bound) Bind();
        listeners?.Invoke();
    }

    void Bind()
    {
        bound = true;
        for (var i = 0; i < targets.Count; i++)
        {
            var operation = i < operations.Count ? operations[i] : "";
            if (OperationBinder.Bind(targets[i], operation, null) is { } action) listeners += action;
            else World.Log.Error($"Event hook '{SceneObject.Path}': no operation '{operation}' on '{targets[i].Path}'");
        }
    }
}
