using System.Numerics;
using BuildYard.Game.Flow;
using BuildYard.Runtime;
using BuildYard.Runtime.Text;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Platform;

/// <summary>
/// The gear on the home screen: a tap asks for the grown-up's hold (always, whatever the ParentalGate
/// switch says, since that switch is kept in here), and the hold opens the corner. Its own audio source
/// is the click the sounds slider plays while it moves.
/// </summary>
public sealed class GrownUpsGear : Component
{
    public void Open()
    {
        var world = World;
        new HoldToConfirmGate(GameSettings.Of(world), always: true).Ask(TextKeys.GateTaskOpenCorner, () =>
        {
            world.Log.Info("Grown-ups' corner opened");
            GrownUpsCorner.Build(world, GetComponent<AudioSource>());
        });
    }
}

/// <summary>
/// The grown-ups' corner: one panel over the home screen, in two columns of rows, each a picture, a
/// word and one big control that says what it is set to. A change takes effect at once and is kept per
/// user (<see cref="FamilyChoices"/>); the cross closes the panel. Built in code like the parental gate,
/// in the words of the world's string table; when the host swaps the table (a new language chosen
/// here), the panel is built again in the new words.
/// </summary>
public static class GrownUpsCorner
{
    public const string PanelName = "grownUpsCorner";
    const int Order = 800;   // under the parental gate, which start-over asks for again
    static readonly Color4 Ink = new(0.17f, 0.17f, 0.23f);
    static readonly Color4 OnColor = new(0.3f, 0.73f, 0.27f);
    static readonly Color4 OffColor = new(0.6f, 0.62f, 0.66f);
    static readonly Color4 ActionColor = new(1f, 0.78f, 0.16f);
    static readonly Color4 DangerColor = new(0.91f, 0.29f, 0.24f);

    public const float LeftColumn = 50, RightColumn = 980;
    public static readonly float[] Rows = [830, 680, 530, 380, 230];
    public static readonly Vector2 ControlSize = new(380, 120);
    public const float SliderWidth = 340;

    /// <summary>The centre of a row's control, where a tap or a slide changes it.</summary>
    public static Vector2 ControlAt(float column, int row) => new(column + 620, Rows[row]);
    public static readonly Vector2 CloseAt = new(1820, 990);

    public static void Build(World world, AudioSource? click)
    {
        if (world.Find(PanelName) is not null) return;
        BuildPanel(world, click);
    }

    /// <summary>The panel, in the words the world speaks now.</summary>
    internal static void BuildPanel(World world, AudioSource? click)
    {
        var choices = FamilyChoices.Of(world);
        var strings = Strings.Of(world);
        using var build = world.BeginBuild();
        var root = world.CreateObject(PanelName);
        root.AddComponent<Canvas>().SortingOrder = Order;
        var watch = root.AddComponent<CornerLanguageWatch>();
        watch.Words = strings;
        watch.Click = click;
        // The shade takes every tap that misses a control, so nothing beneath is touched.
        PanelBuilder.Rect(world, root, "shade", new(960, 540), new(1920, 1080), new(0.17f, 0.17f, 0.23f, 0.85f)).AddComponent<ButtonWidget>();
        var card = world.CreateObject("card", root);
        card.Transform.Position = new Vector3(960, 540, 0);
        card.Transform.Size = new Vector2(1880, 1060);
        card.AddComponent<ImageWidget>().Sprite = "ui/dialog";
        Picture(world, root, "headingPicture", new(620, 990), "ui/gear", 90);
        Text(world, root, "heading", new(960, 990), strings.Get(TextKeys.GateHeading), 64, 560);

        Slider(world, root, "music", LeftColumn, 0, "ui/music", strings.Get(TextKeys.CornerMusic), s => s.MusicVolume, (s, v) => s with { MusicVolume = v }, null);
        Slider(world, root, "effects", LeftColumn, 1, "ui/effects", strings.Get(TextKeys.CornerEffects), s => s.EffectsVolume, (s, v) => s with { EffectsVolume = v }, click);
        Toggle(world, root, "fullScreen", LeftColumn, 2, "ui/fullScreen", strings.Get(TextKeys.CornerScreen),
            s => s.FullScreen, s => s with { FullScreen = !s.FullScreen }, on => strings.Get(on ? TextKeys.CornerFullScreen : TextKeys.CornerWindow));
        Control(world, root, "language", LeftColumn, 3, "ui/language", strings.Get(TextKeys.CornerLanguage), ActionColor, control =>
        {
            var languages = choices.Languages;
            var next = languages[(IndexOf(languages, choices.Current.Language) + 1) % languages.Count];
            choices.Change(world, s => s with { Language = next });
        }, control => control.Show(LanguageWord(strings, choices, choices.Current.Language), ActionColor));
        Control(world, root, "startOver", LeftColumn, 4, "ui/startOver", strings.Get(TextKeys.CornerStartOver), DangerColor, control =>
            new HoldToConfirmGate(GameSettings.Of(world), always: true).Ask(TextKeys.GateTaskStartOver, () =>
            {
                world.Progress.ClearExcept(ProgressKeys.Sound, Ads.AdsManager.RemoveAdsKey);
                world.Log.Info("Corner: progress cleared, backup too");
                control.Show(strings.Get(TextKeys.CornerStartedOver), OffColor);
            }), control => control.Show(strings.Get(TextKeys.CornerStartOver), DangerColor));

        Toggle(world, root, "childLock", RightColumn, 0, "ui/lock", strings.Get(TextKeys.CornerChildLock),
            s => s.ChildLock, s => s with { ChildLock = !s.ChildLock }, on => OnOff(strings, on));
        Toggle(world, root, "idleHint", RightColumn, 1, "ui/hand", strings.Get(TextKeys.CornerHints),
            s => s.IdleHint, s => s with { IdleHint = !s.IdleHint }, on => OnOff(strings, on));
        var warning = Text(world, root, "gateWarning", new(RightColumn + 460, Rows[2] - 80), strings.Get(TextKeys.CornerGateOff), 30, 880, DangerColor);
        Toggle(world, root, "gateSwitch", RightColumn, 2, "ui/gate", strings.Get(TextKeys.CornerGate),
            s => s.ParentalGate, s => s with { ParentalGate = !s.ParentalGate }, on =>
            {
                warning.GetComponent<TextWidget>()!.Text = on ? "" : strings.Get(TextKeys.CornerGateOff);
                return OnOff(strings, on);
            });
        Control(world, root, "unlockAll", RightColumn, 3, "ui/unlock", strings.Get(TextKeys.CornerLevels), ActionColor, control =>
        {
            world.Progress.SetInt(ProgressKeys.Level, ProgressKeys.LastLevel);
            world.Progress.Save();
            world.Log.Info("Corner: all levels open");
            control.Refresh();
        }, control => control.Show(strings.Get(AllOpen(world) ? TextKeys.CornerAllOpen : TextKeys.CornerUnlockAll), AllOpen(world) ? OffColor : ActionColor));

        Picture(world, root, "folderPicture", new(110, 100), "ui/folder", 80);
        Text(world, root, "dataFolder", new(1000, 100), strings.Format(TextKeys.CornerDataFolder, "folder", FolderWords(choices.DataFolder)), 30, 1700);

        var close = world.CreateObject("close", root);
        close.Transform.Position = new Vector3(CloseAt, 0);
        close.Transform.Size = new Vector2(130, 130);
        var closeButton = close.AddComponent<ButtonWidget>();
        closeButton.Sprite = "ui/close";
        closeButton.Operation = nameof(CornerPanel.Close);
        close.AddComponent<CornerPanel>().Panel = root;
    }

    /// <summary>A path reads left to right even inside a right-to-left sentence: a left-to-right mark keeps its leading slash in place.</summary>
    public static string FolderWords(string folder) => "\u200E" + folder;

    static bool AllOpen(World world) => world.Progress.GetInt(ProgressKeys.Level) >= ProgressKeys.LastLevel;

    static string OnOff(StringTable strings, bool on) => strings.Get(on ? TextKeys.CornerOn : TextKeys.CornerOff);

    /// <summary>What the language control says: "automatic" in the running language, else the chosen language's own name.</summary>
    public static string LanguageWord(StringTable strings, FamilyChoices choices, string code) =>
        string.Equals(code, FamilyChoices.AutomaticLanguage, StringComparison.OrdinalIgnoreCase) ? strings.Get(TextKeys.CornerAutomatic) : choices.NameOf(code);

    static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (var i = 0; i < list.Count; i++)
            if (string.Equals(list[i], value, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }

    static void Row(World world, SceneObject root, string name, float column, int row, string art, string word)
    {
        Picture(world, root, name + "Picture", new(column + 70, Rows[row]), art, 120);
        // Between the picture and the control, with a margin on both sides: a long word shrinks rather than touch them.
        Text(world, root, name + "Word", new(column + 290, Rows[row]), word, 44, 270);
    }

    static void Toggle(World world, SceneObject root, string name, float column, int row, string art, string word,
        Func<GameSettings, bool> read, Func<GameSettings, GameSettings> flip, Func<bool, string> says)
    {
        var choices = FamilyChoices.Of(world);
        // The gates read the running world's settings when asked, so a switch here counts at once.
        Control(world, root, name, column, row, art, word, OnColor, _ => choices.Change(world, flip), control =>
        {
            var on = read(choices.Current);
            control.Show(says(on), on ? OnColor : OffColor);
        });
    }

    static void Control(World world, SceneObject root, string name, float column, int row, string art, string word, Color4 color,
        Action<CornerControl> onClick, Action<CornerControl> refresh)
    {
        Row(world, root, name, column, row, art, word);
        // A button without a picture of its own: the game's rounded, outlined face in the choice's colour.
        var o = world.CreateObject(name, root);
        o.Transform.Position = new Vector3(ControlAt(column, row), 0);
        o.Transform.Size = ControlSize;
        var button = o.AddComponent<ButtonWidget>();
        button.Operation = nameof(CornerControl.Choose);
        button.Color = color;
        var label = Text(world, o, "label", ControlAt(column, row), "", 48, ControlSize.X - 20, Color4.White);
        var control = o.AddComponent<CornerControl>();
        control.Face = button;
        control.Label = label.GetComponent<TextWidget>();
        control.OnClick = onClick;
        control.OnRefresh = refresh;
        control.Refresh();
    }

    static void Slider(World world, SceneObject root, string name, float column, int row, string art, string word,
        Func<GameSettings, int> read, Func<GameSettings, int, GameSettings> write, AudioSource? click)
    {
        Row(world, root, name, column, row, art, word);
        var at = ControlAt(column, row) - new Vector2(20, 0);
        // The whole row's height takes the slide; the bar is drawn thinner inside it.
        var o = world.CreateObject(name, root);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Size = new Vector2(SliderWidth, ControlSize.Y);
        // An image beside the button, and a clear one, so the button draws no face of its own.
        o.AddComponent<ImageWidget>().Color = Color4.Clear;
        o.AddComponent<ButtonWidget>();
        var bar = world.CreateObject("bar", o);
        bar.Transform.Position = new Vector3(at, 0);
        bar.Transform.Size = new Vector2(SliderWidth, 56);
        var widget = bar.AddComponent<SliderWidget>();
        widget.Color = new(0.85f, 0.85f, 0.85f);
        var value = Text(world, root, name + "Value", new(column + 865, Rows[row]), "", 44, 150);
        var slider = o.AddComponent<CornerSlider>();
        slider.Bar = widget;
        slider.Label = value.GetComponent<TextWidget>();
        slider.Read = read;
        slider.Write = write;
        slider.Click = click;
        slider.Refresh();
    }

    static void Picture(World world, SceneObject root, string name, Vector2 at, string art, float size)
    {
        var o = world.CreateObject(name, root);
        o.Transform.Position = new Vector3(at, 0);
        o.Transform.Size = new Vector2(size, size);
        o.AddComponent<ImageWidget>().Sprite = art;
    }

    static SceneObject Text(World world, SceneObject root, string name, Vector2 at, string text, float size, float width, Color4? color = null) =>
        PanelBuilder.Text(world, root, name, at, text, size, color ?? Ink, width, lineHeight: 2.2f);
}

/// <summary>
/// Keeps the corner in the language the world speaks: once the host has swapped the string table (a new
/// language chosen in the corner, its glyphs ready), the panel goes and comes again in the new words.
/// Steady frames only compare the table.
/// </summary>
public sealed class CornerLanguageWatch : Component
{
    public StringTable? Words { get; set; }
    public AudioSource? Click { get; set; }

    protected override void Step()
    {
        var now = Strings.Of(World);
        if (ReferenceEquals(now, Words)) return;
        Words = now;
        World.Log.Info($"Corner: words now in '{now.Language}'");
        World.Destroy(SceneObject);
        GrownUpsCorner.BuildPanel(World, Click);
    }
}

/// <summary>The corner's cross: the panel goes (the choices are already kept).</summary>
public sealed class CornerPanel : Component
{
    public SceneObject? Panel { get; set; }

    public void Close()
    {
        World.Log.Info("Grown-ups' corner closed");
        if (Panel is not null) World.Destroy(Panel);
    }
}

/// <summary>One of the corner's big buttons: a tap changes its choice, and the button says the new one.</summary>
public sealed class CornerControl : Component
{
    public ButtonWidget? Face { get; set; }
    public TextWidget? Label { get; set; }
    public Action<CornerControl>? OnClick { get; set; }
    public Action<CornerControl>? OnRefresh { get; set; }

    public void Choose()
    {
        OnClick?.Invoke(this);
        Refresh();
        World.Log.Info($"Corner: {SceneObject.Name} now {Label?.Text}");
    }

    public void Refresh() => OnRefresh?.Invoke(this);

    public void Show(string text, Color4 color)
    {
        if (Label is not null) Label.Text = text;
        if (Face is not null) Face.Color = color;
    }
}

/// <summary>
/// A sound level, 0 to 100 %: pressing or sliding along the bar sets it where the finger is, heard at
/// once (the music plays on; the sounds slider clicks at every tenth), and it is kept when let go.
/// </summary>
public sealed class CornerSlider : Component
{
    int shown = -1;

    public SliderWidget? Bar { get; set; }
    public TextWidget? Label { get; set; }
    public AudioSource? Click { get; set; }
    public Func<GameSettings, int> Read { get; set; } = _ => 0;
    public Func<GameSettings, int, GameSettings> Write { get; set; } = (s, _) => s;

    protected override void OnPress(Runtime.Input.PointerEvent pointer) => SlideTo(pointer.ScreenPosition.X, keep: false);
    protected override void OnDrag(Runtime.Input.PointerEvent pointer) => SlideTo(pointer.ScreenPosition.X, keep: false);

    protected override void OnRelease(Runtime.Input.PointerEvent pointer)
    {
        SlideTo(pointer.ScreenPosition.X, keep: true);
        World.Log.Info($"Corner: {SceneObject.Name} now {Label?.Text}");
    }

    void SlideTo(float x, bool keep)
    {
        var left = Transform.Position.X - Transform.Size.X * 0.5f;
        var level = (int)MathF.Round(Math.Clamp((x - left) / Transform.Size.X, 0f, 1f) * 20f) * 5;
        var choices = FamilyChoices.Of(World);
        var before = Read(choices.Current);
        if (level != before || keep) choices.Change(World, s => Write(s, level), keep);
        if (level / 10 != before / 10 && Click is not null) Click.Play();
        Refresh();
    }

    public void Refresh()
    {
        var level = Read(FamilyChoices.Of(World).Current);
        if (Bar is not null) Bar.Value = level / 100f;
        if (level == shown || Label is null) return;
        shown = level;
        Label.Text = NumberedTexts.Of(Strings.Of(World), TextKeys.CornerPercent, "percent", 101)[Math.Clamp(level, 0, 100)];
    }
}
