using System.Collections;
using BuildYard.Runtime;
using BuildYard.Runtime.Scenes;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Flow;

/// <summary>
/// The one component that changes scenes. It sits on a loading screen: <see cref="changeLevel"/> loads
/// the scene its mode names in the background, feeding the progress bar and the "Loading N%" text, and
/// lets the new scene take over when the load holds at 0.9. A scene that cannot be loaded is logged and
/// the screen shows its way back home.
/// </summary>
public sealed class loadLevel : Component
{
    public const string Home = "home";
    public const string Levels = "levels";

    // "Loading 0%" .. "Loading 100%" in the running language, made once: a load's frames allocate no text.
    string[] texts = [];

    public string levelName = "";
    string name = "";
    string sceneName = "";
    public levelNumbers lvlnum = null!;
    public SliderWidget slider = null!;
    public TextWidget progressTextMesh = null!;
    /// <summary>A control shown when the scene cannot be loaded, that takes the child home (<see cref="goHome"/>).</summary>
    public SceneObject? backHome;

    /// <summary>The load in flight, if any.</summary>
    public SceneLoadOperation? Loading { get; private set; }
    /// <summary>The scene that could not be loaded, once that happened.</summary>
    public string? Failed { get; private set; }

    protected override void Start()
    {
        name = World.Scenes.ActiveSceneName;
        sceneName = name;
        texts = Texts(Strings.Of(World));
        progressTextMesh.Text = texts[0];
        backHome?.SetActive(false);
    }

    public void changeLevel()
    {
        var mode = lvlnum.num;
        if (mode == 0) StartSequence(AsynchronousLoad(levelName));
        else if (mode == 1) StartSequence(AsynchronousLoad(sceneName));
        else if (mode == 2) StartSequence(AsynchronousLoad(Home));
        else if (mode == 3) StartSequence(AsynchronousLoad(Levels));
    }

    /// <summary>The way out after a failed load: home.</summary>
    public void goHome() => StartSequence(AsynchronousLoad(Home));

    public IEnumerator AsynchronousLoad(string scene)
    {
        yield return null;
        if (!World.Scenes.Has(scene))
        {
            Fail(scene, "there is no scene of that name");
            yield break;
        }
        var operation = World.Scenes.LoadAsync(scene);
        Loading = operation;
        while (true)
        {
            if (operation.IsDone) yield break;
            if (operation.Error is { } error)
            {
                Fail(scene, error);
                yield break;
            }
            var reported = operation.Progress;
            var p = Share(reported);
            slider.Value = p;
            progressTextMesh.Text = texts[Percent(p)];
            if (reported == SceneLoadOperation.HoldProgress) operation.AllowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>The share of the load done: the reported progress over 0.9, clamped to 0..1.</summary>
    public static float Share(float reported) => Math.Clamp(reported / SceneLoadOperation.HoldProgress, 0f, 1f);

    /// <summary>"Loading N%" in the table's language, N the share in whole percent (halves away from zero).</summary>
    public static string Text(float share, StringTable strings) => Texts(strings)[Percent(share)];

    static int Percent(float share) => (int)Math.Round(share * 100.0, MidpointRounding.AwayFromZero);

    static string[] Texts(StringTable strings) => NumberedTexts.Of(strings, TextKeys.LoadingProgress, "percent", 101);

    void Fail(string scene, string why)
    {
        Loading = null;
        Failed = scene;
        World.Log.Error($"Scene '{scene}' cannot be loaded: {why}");
        backHome?.SetActive(true);
    }
}
