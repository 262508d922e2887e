using System.Numerics;
using BuildYard.Game;
using BuildYard.Game.Ads;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Desktop.Platform.Ads;

/// <summary>
/// Where the test networks draw: a screen canvas kept across scenes, built in the running world at first
/// use, that also runs the networks' main-loop hand-overs. Test adverts are plainly labelled "TEST
/// ADVERT"; a full-screen one takes every press and shows its close control after
/// <see cref="CloseAfterSeconds"/> of real time.
/// </summary>
public sealed class TestAdvertScreen
{
    public const float CloseAfterSeconds = 3f;
    public const string RootName = "testAdverts";
    const int Order = 800;
    static readonly Color4 Ink = new(0.17f, 0.17f, 0.23f);
    static readonly Color4 Yellow = new(1f, 0.78f, 0.16f);

    public MainLoopExecutor Executor { get; } = new();
    SceneObject? root;

    /// <summary>The screen's root in the running world, built on first use (main loop only).</summary>
    SceneObject Root()
    {
        if (root is { IsDestroyed: false }) return root;
        var world = World.Current ?? throw new InvalidOperationException("Test adverts need a running world");
        using var build = world.BeginBuild();
        root = world.CreateObject(RootName);
        root.KeepAcrossScenes = true;
        root.AddComponent<Canvas>().SortingOrder = Order;
        root.AddComponent<MainLoopPump>().Executor = Executor;
        return root;
    }

    /// <summary>Makes sure the hand-overs run from the next frame on.</summary>
    public void Attach() => Root();

    public SceneObject ShowBanner(string title, AdPosition position)
    {
        var parent = Root();
        var world = parent.World;
        using var build = world.BeginBuild();
        var y = position == AdPosition.Bottom ? 60f : 1020f;
        var strip = Rect(world, parent, "banner", new(960, y), new(1920, 120), Yellow);
        var strings = Strings.Of(world);
        Label(world, strip, "label", new(960, y), strings.Format(TextKeys.TestAdvertBanner, "title", Kind(strings, title)), 52, Ink);
        return strip;
    }

    /// <summary>A full-screen advert; <paramref name="onClosed"/> runs when the grown-up closes it, on the main loop.</summary>
    public SceneObject ShowFullScreen(string title, Action onClosed)
    {
        var parent = Root();
        var world = parent.World;
        using var build = world.BeginBuild();
        var panel = world.CreateObject("fullScreen", parent);
        var shade = Rect(world, panel, "shade", new(960, 540), new(1920, 1080), new(0.23f, 0.56f, 0.92f));
        shade.AddComponent<ButtonWidget>();
        var strings = Strings.Of(world);
        Label(world, panel, "label", new(960, 700), strings.Get(TextKeys.TestAdvertLabel), 140, Color4.White);
        Label(world, panel, "kind", new(960, 520), Kind(strings, title), 64, Color4.White);
        Label(world, panel, "note", new(960, 380), strings.Get(TextKeys.TestAdvertNote), 36, Color4.White);
        var close = Rect(world, panel, "close", new(1780, 940), new(160, 160), new(0.91f, 0.29f, 0.24f));
        close.SetActive(false);
        Label(world, close, "x", new(1780, 940), strings.Get(TextKeys.GateClose), 88, Color4.White);
        var closeButton = close.AddComponent<ButtonWidget>();
        var control = panel.AddComponent<TestAdvertPanel>();
        control.CloseControl = close;
        control.OnClosed = onClosed;
        closeButton.Target = panel;
        closeButton.Operation = nameof(TestAdvertPanel.Close);
        return panel;
    }

    /// <summary>The advert format in the running language; a placement id of the second network stays as it is.</summary>
    static string Kind(StringTable strings, string title) => title switch
    {
        "banner" => strings.Get(TextKeys.TestAdvertBannerKind),
        "interstitial" => strings.Get(TextKeys.TestAdvertInterstitial),
        "rewarded" => strings.Get(TextKeys.TestAdvertRewarded),
        "rewarded interstitial" => strings.Get(TextKeys.TestAdvertRewardedInterstitial),
        _ => title,
    };

    static SceneObject Rect(World world, SceneObject parent, string name, Vector2 at, Vector2 size, Color4 color) =>
        PanelBuilder.Rect(world, parent, name, at, size, color);

    static void Label(World world, SceneObject parent, string name, Vector2 at, string text, float size, Color4 color) =>
        PanelBuilder.Text(world, parent, name, at, text, size, color, width: 1800);
}

/// <summary>A full-screen test advert: the close control appears after the countdown; closing removes it.</summary>
public sealed class TestAdvertPanel : Component, IFullScreenAdvert
{
    float shown;
    public SceneObject? CloseControl { get; set; }
    public bool IsShowing => !closed && SceneObject.ActiveInHierarchy;
    public Action? OnClosed { get; set; }

    protected override void Step()
    {
        shown += World.Clock.UnscaledDeltaTime;
        if (shown >= TestAdvertScreen.CloseAfterSeconds && CloseControl is { ActiveSelf: false } close) close.SetActive(true);
    }

    bool closed;

    public void Close()
    {
        if (closed) return;
        closed = true;
        World.Destroy(SceneObject);
        var onClosed = OnClosed;
        OnClosed = null;
        onClosed?.Invoke();
    }
}
