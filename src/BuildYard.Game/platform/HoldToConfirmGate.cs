using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Platform;

/// <summary>
/// The parental gate as a panel over the game: a sentence names the task, and a big button must be held
/// down for <see cref="HoldSeconds"/> (real time, so a paused game does not stop it). Taps never pass it;
/// letting go early starts the hold again; the cross closes the panel and nothing happens. Built in its
/// own <paramref name="world"/>, or, for a host's gate made before any world, in the world that is
/// stepping; a scene change takes the panel with it. Switched off by the setting
/// ParentalGate (as it stands in the running world), the task runs at once, unless the gate is one that
/// always asks (<paramref name="always"/>: the grown-ups' corner, where the switch itself is kept).
/// </summary>
public sealed class HoldToConfirmGate(GameSettings settings, bool always = false, World? world = null) : IParentalGate
{
    public const float HoldSeconds = HoldButton.DefaultSeconds;
    public const string PanelName = "parentalGate";
    const int Order = 900;

    public void Ask(string task, Action onPassed)
    {
        var running = world ?? World.Current;
        var live = running?.Services.Get<GameSettings>() ?? settings;
        if (!always && !live.ParentalGate)
        {
            onPassed();
            return;
        }
        if (running is null) throw new InvalidOperationException("The parental gate needs a running world");
        // One question at a time: a second ask while the panel is up is the same tap again.
        if (running.Find(PanelName) is not null) return;
        Build(running, task, onPassed);
    }

    static void Build(World world, string task, Action onPassed)
    {
        using var build = world.BeginBuild();
        var root = world.CreateObject(PanelName);
        root.AddComponent<Canvas>().SortingOrder = Order;
        var closer = root.AddComponent<PanelCloser>();

        var shade = Rect(world, root, "shade", new(960, 540), new(1920, 1080), new(0.17f, 0.17f, 0.23f, 0.85f));
        shade.AddComponent<ButtonWidget>();
        Rect(world, root, "card", new(960, 540), new(1240, 720), new(1f, 0.97f, 0.9f));
        var strings = Strings.Of(world);
        Text(world, root, "heading", new(960, 820), strings.Get(TextKeys.GateHeading), 72, width: 900);
        Text(world, root, "task", new(960, 680), TaskSentence(strings, task), 44, height: 150);

        var hold = Rect(world, root, "hold", new(960, 460), new(560, 200), new(0.3f, 0.73f, 0.27f));
        hold.AddComponent<ButtonWidget>();
        Text(world, hold, "label", new(960, 460), strings.Get(TextKeys.GateHold), 72, Color4.White, width: 520);
        var bar = world.CreateObject("progress", root);
        bar.Transform.Position = new Vector3(960, 310, 0);
        bar.Transform.Size = new Vector2(560, 40);
        var slider = bar.AddComponent<SliderWidget>();
        slider.Color = new(0.85f, 0.85f, 0.85f);

        var control = hold.AddComponent<HoldButton>();
        control.Seconds = HoldSeconds;
        control.View = slider;
        control.Confirmed = () =>
        {
            closer.Close();
            onPassed();
        };

        var close = Rect(world, root, "close", new(1500, 820), new(130, 130), new(0.91f, 0.29f, 0.24f));
        var closeButton = close.AddComponent<ButtonWidget>();
        closeButton.Target = root;
        closeButton.Operation = nameof(PanelCloser.Close);
        Text(world, close, "x", new(1500, 820), strings.Get(TextKeys.GateClose), 72, Color4.White, width: 120);
    }

    /// <summary>The task's own sentence when it is a key of the tables, else the general one with the task's words in it.</summary>
    public static string TaskSentence(StringTable strings, string task)
    {
        var seconds = HoldSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture);
        return strings.Has(task)
            ? strings.Format(task, "seconds", seconds)
            : strings.Format(TextKeys.GateTask, "seconds", seconds, "task", task);
    }

    static SceneObject Rect(World world, SceneObject parent, string name, Vector2 at, Vector2 size, Color4 color) =>
        PanelBuilder.Rect(world, parent, name, at, size, color);

    // Long words wrap, and shrink when even that leaves them too big, inside the box given here.
    static void Text(World world, SceneObject parent, string name, Vector2 at, string text, float size, Color4? color = null, float width = 1100, float? height = null) =>
        PanelBuilder.Text(world, parent, name, at, text, size, color ?? new Color4(0.17f, 0.17f, 0.23f), width, lineHeight: (height ?? size * 1.6f) / size);
}

/// <summary>Takes its panel away (the gate's cross: nothing is done).</summary>
public sealed class PanelCloser : Component
{
    public void Close() => World.Destroy(SceneObject);
}
