using BuildYard.Runtime;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// A level button: shows itself locked or unlocked every frame, and on a tap stores the chosen level
/// and, for an unlocked level, opens the loading screen.
/// </summary>
public sealed class levelLoad : Component
{
    // Channels above 1 and the alphas 0 and 190 clamp when drawn: a locked level's picture is fully
    // transparent (the padlock beneath shows), an unlocked one untinted and opaque.
    static readonly Color4 Locked = new(225, 225, 225, 0);
    static readonly Color4 Unlocked = new(225, 225, 225, 190);

    public SceneObject loadingCanvas = null!;
    public ImageWidget color = null!;
    public SceneObject managerLevel = null!;
    public levelManagment managerLevelObj = null!;
    public int num;

    public bool IsUnlocked => num <= World.Progress.GetInt(ProgressKeys.Level);

    protected override void Start()
    {
        managerLevel = World.Find("levelManagment")!;
        managerLevelObj = managerLevel?.GetComponent<levelManagment>()!;
        if (managerLevelObj is null) World.Log.Error($"{this}: the scene has no active 'levelManagment' object with levelManagment");
        color = GetComponent<ImageWidget>()!;
    }

    protected override void Step() => color.Color = num > World.Progress.GetInt(ProgressKeys.Level) ? Locked : Unlocked;

    public void load()
    {
        managerLevelObj.single(num);
        if (IsUnlocked) loadingCanvas.SetActive(true);
    }
}
