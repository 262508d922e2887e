using System.Numerics;
using BuildYard.Runtime;
using BuildYard.Runtime.Logging;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Platform;

/// <summary>
/// The quit confirmation as a panel over everything (adverts and the other panels too): a door going out
/// over a big green "yes" and a big red "no". A shade under it takes every press, so the game beneath sees
/// none; the back key closes it, as "no" does. Leaving is behind the parental gate (setting ParentalGate, as
/// it stands at each opening): "yes" must be held (<see cref="HoldButton"/>), shown by a ring filling round
/// it; with the gate off a tap on "yes" is enough. Its input is the world's pointer and back key, so it
/// works under the paused game too. Once confirmed, the host saves the progress and ends the program.
/// </summary>
public sealed class QuitPanel(GameSettings settings, Log? log = null) : IQuitDialog
{
    public const string PanelName = "quitDialog";
    const int Order = 1000;   // above the adverts (800) and the parental gate (900)

    public const float ButtonSize = 300f;
    public static readonly Vector2 YesCenter = new(660, 400);
    public static readonly Vector2 NoCenter = new(1260, 400);
    const float RingOuter = 190f, RingBand = 34f, RingOutline = 7f;
    static readonly Color4 Ink = new(0x2B / 255f, 0x2B / 255f, 0x3A / 255f);

    World? world;
    SceneObject? panel;
    TextWidget? hint;
    HoldButton? hold;
    string holdHint = "";
    bool open;

    /// <summary>The settings as they stand now (the grown-ups' corner may switch the gate); read at each opening.</summary>
    public Func<GameSettings>? Live { get; init; }

    /// <summary>The sentence over the buttons while the gate is on; replaced when the grown-up chooses another language.</summary>
    public string HoldHint
    {
        get => holdHint;
        set
        {
            holdHint = value;
            if (hint is not null) hint.Text = value;
        }
    }

    public bool IsOpen => open && panel is { IsDestroyed: false };
    /// <summary>A grown-up chose "yes": the host saves the progress and ends the program.</summary>
    public bool QuitConfirmed { get; private set; }
    /// <summary>How far the hold on "yes" has come, 0 to 1 (0 with the gate off).</summary>
    public float HoldProgress => IsOpen && hold is not null ? hold.Progress : 0f;

    /// <summary>The world the panel is shown in (made after the dialog, since the world's services hold it).</summary>
    public void Attach(World shownIn) => world = shownIn;

    public void Open()
    {
        if (IsOpen) return;
        if (world is null) throw new InvalidOperationException("The quit dialog has no world to be shown in");
        var gate = (Live?.Invoke() ?? settings).ParentalGate;
        var strings = Strings.Of(world);
        if (strings.Has(TextKeys.QuitHold)) holdHint = strings.Get(TextKeys.QuitHold);
        log?.Info(gate ? $"Quit dialog open: \"{HoldHint}\"" : "Quit dialog open");
        Build(world, gate);
        open = true;
    }

    void Build(World w, bool gate)
    {
        using var build = w.BeginBuild();
        var root = w.CreateObject(PanelName);
        root.AddComponent<Canvas>().SortingOrder = Order;
        root.AddComponent<QuitPanelControl>().Owner = this;

        PanelBuilder.Rect(w, root, "shade", new(960, 540), new(1920, 1080), new(Ink.R, Ink.G, Ink.B, 0xB0 / 255f)).AddComponent<ButtonWidget>();
        Art(w, root, "card", "ui/dialog", new(960, 540), new(1200, 800));
        Art(w, root, "picture", "ui/quit", new(960, 820), new(210, 210));
        hint = null;
        hold = null;
        RingWidget? ring = null;
        if (gate)
        {
            hint = PanelBuilder.Text(w, root, "hint", new(960, 655), HoldHint, 46, Ink, 1100, lineHeight: 110f / 46f).GetComponent<TextWidget>();
            var ringObject = w.CreateObject("ring", root);
            ringObject.Transform.Position = new Vector3(YesCenter, 0);
            ringObject.Transform.Size = new Vector2(RingOuter * 2, RingOuter * 2);
            ring = ringObject.AddComponent<RingWidget>();
            ring.Color = new(0xE6 / 255f, 0xE6 / 255f, 0xEE / 255f);
            ring.Thickness = RingBand;
            ring.OutlineWidth = RingOutline;
            ring.OutlineColor = Ink;
        }

        var yes = Art(w, root, "yes", "ui/yes", YesCenter, new(ButtonSize, ButtonSize));
        var yesButton = yes.AddComponent<ButtonWidget>();
        if (gate)
        {
            hold = yes.AddComponent<HoldButton>();
            hold.Seconds = HoldToConfirmGate.HoldSeconds;
            hold.View = ring;
            hold.Confirmed = Confirm;
        }
        else (yesButton.Target, yesButton.Operation) = (root, nameof(QuitPanelControl.Yes));

        var no = Art(w, root, "no", "ui/no", NoCenter, new(ButtonSize, ButtonSize));
        var noButton = no.AddComponent<ButtonWidget>();
        (noButton.Target, noButton.Operation) = (root, nameof(QuitPanelControl.No));
        panel = root;
    }

    static SceneObject Art(World w, SceneObject parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Size = size;
        o.AddComponent<ImageWidget>().Sprite = sprite;
        return o;
    }

    internal void Confirm()
    {
        QuitConfirmed = true;
        Close();
    }

    internal void Close()
    {
        open = false;
        hint = null;
        hold = null;
        if (panel is { IsDestroyed: false } p) p.World.Destroy(p);
        panel = null;
    }
}

/// <summary>The quit panel's own operations and its back key; the owner does the work.</summary>
public sealed class QuitPanelControl : Component
{
    internal QuitPanel? Owner { get; set; }

    /// <summary>"Yes" with the gate off: confirmed by the tap itself.</summary>
    public void Yes() => Owner?.Confirm();

    public void No() => Owner?.Close();

    protected override void Step()
    {
        // The back key is the panel's while it is up: the game beneath does not take it as its own.
        if (World.Input.TakeBack()) No();
    }
}
