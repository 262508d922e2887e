/*
 * Loads the shipped "home" scene into a headless host, opens the corner through the gear and the
 * hold gate, and works its controls by screen position. Results are read from four places: the
 * labels on the panel, the current FamilyChoices, the settings handed to RecordingWriter, and the
 * world's progress with its files. xUnit creates a new instance of the class for each test, so the
 * folder, host and writer start fresh and are cleaned up by Dispose. FamilyChoices has to be
 * registered before the scene loads.
 */
using System.Numerics;
using BuildYard.Game.Flow;
using BuildYard.Game.Platform;
using BuildYard.Runtime;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Corner;

/// <summary>The grown-ups' corner on the shipped home screen, driven by pointer events.</summary>
public sealed class GrownUpsCornerTests : IDisposable
{
    /// <summary>
    /// Stands in for the settings file. Written holds the latest settings and Writes counts the
    /// calls, which lets a test tell a choice that merely applies from one that has been kept;
    /// returning true reports each write as successful.
    /// </summary>
    sealed class RecordingWriter : IUserSettingsWriter
    {
        public GameSettings? Written;
        public int Writes;
        public bool Write(GameSettings settings)
        {
            Written = settings;
            Writes++;
            return true;
        }
    }

    /// <summary>
    /// A real directory, because the start-over test looks at the progress file and its backup on
    /// disk, and the corner displays this path.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("by-corner-").FullName;
    readonly HeadlessHost host;
    readonly RecordingWriter writer = new();

    public GrownUpsCornerTests()
    {
        var library = ShippedContent.Library;
        host = new HeadlessHost(library, library, dataFolder: folder);
        // Registered ahead of Load so that whatever asks for the choices while the home screen is
        // set up gets these. The order of Languages is the order in which the language button goes
        // round.
        host.World.Services.Set(new FamilyChoices(new GameSettings(), writer)
        {
            Languages = ["auto", "en", "de"],
            DataFolder = folder,
            LanguageNames = new Dictionary<string, string> { ["en"] = "English", ["de"] = "Deutsch" },
        });
        host.Load("home");
        host.Step(2);
    }

    FamilyChoices Choices => FamilyChoices.Of(host.World);
    /// <summary>
    /// Looks the control up by path on every call, so it also finds the new objects after the panel
    /// has been built again; a SceneObject kept from before would be stale.
    /// </summary>
    SceneObject Corner(string name) => host.Object(GrownUpsCorner.PanelName + "/" + name);
    string Says(string control) => Corner(control + "/label").GetComponent<TextWidget>()!.Text;
    /// <summary>
    /// Expected wording comes from the shipped strings, so rewording a text does not break these
    /// tests.
    /// </summary>
    static string English(string key) => ShippedContent.Library.DefaultStrings.Get(key);

    /// <summary>
    /// Needs the gate panel to be open. The extra frame after the release lets the outcome of the
    /// hold show before a test looks at it.
    /// </summary>
    void Hold(float seconds)
    {
        host.PressOn(host.Object(HoldToConfirmGate.PanelName + "/hold"));
        host.StepSeconds(seconds);
        host.Release();
        host.Step();
    }

    void OpenCorner()
    {
        host.Tap(host.Object("ui/gear"));
        host.Step();
        // The 0.2 s on top keeps frame rounding from ending the hold just short of the required
        // time.
        Hold(HoldToConfirmGate.HoldSeconds + 0.2f);
    }

    void Tap(Vector2 at)
    {
        host.Press(at);
        host.Release();
        host.Step();
    }

    [Fact]
    public void The_gear_asks_for_the_hold_even_with_the_gate_switched_off_and_a_tap_does_not_pass()
    {
        Choices.Change(host.World, s => s with { ParentalGate = false });
        host.Tap(host.Object("ui/gear"));
        host.Step();
        Assert.NotNull(host.World.Find(HoldToConfirmGate.PanelName));
        // Neither short hold may pass, and the gate must stay up after each, since the next Hold
        // looks for its button again.
        Hold(0.2f);
        Hold(2.5f);
        Assert.Null(host.World.Find(GrownUpsCorner.PanelName));
        Hold(HoldToConfirmGate.HoldSeconds + 0.2f);
        Assert.NotNull(host.World.Find(GrownUpsCorner.PanelName));
    }

    [Fact]
    public void The_corner_speaks_the_language_the_host_switches_the_world_to()
    {
        OpenCorner();
        Assert.Equal(English(TextKeys.CornerOn), Says("childLock"));
        var german = ShippedContent.Library.Strings("de");

        // Only the strings service is swapped and the Language choice is left alone, so the corner
        // has to follow the service. The two frames give it time to rebuild.
        host.World.Services.Set(german);
        host.Step(2);

        Assert.Equal(german.Get(TextKeys.CornerOn), Says("childLock"));
        Assert.Equal(german.Get(TextKeys.GateHeading), Corner("heading").GetComponent<TextWidget>()!.Text);
        Assert.Equal(german.Get(TextKeys.CornerMusic), Corner("musicWord").GetComponent<TextWidget>()!.Text);
        Assert.Equal(german.Format(TextKeys.CornerDataFolder, "folder", GrownUpsCorner.FolderWords(folder)), Corner("dataFolder").GetComponent<TextWidget>()!.Text);
        // The panel built again still works.
        Tap(host.ScreenOf(Corner("childLock")));
        Assert.Equal(german.Get(TextKeys.CornerOff), Says("childLock"));
    }

    [Fact]
    public void Every_control_changes_its_choice_says_so_and_keeps_it()
    {
        OpenCorner();
        // Each row gives a control, how to read its choice, and the value and label expected after
        // one tap from the default settings. The gate switch comes last, and the warning checked
        // after the loop depends on it being off.
        var cases = new (string Control, Func<GameSettings, object> Read, object After, string Says)[]
        {
            ("fullScreen", s => s.FullScreen, true, English(TextKeys.CornerFullScreen)),
            ("language", s => s.Language, "en", "English"),
            ("childLock", s => s.ChildLock, false, English(TextKeys.CornerOff)),
            ("idleHint", s => s.IdleHint, false, English(TextKeys.CornerOff)),
            ("gateSwitch", s => s.ParentalGate, false, English(TextKeys.CornerOff)),
        };
        foreach (var (control, read, after, says) in cases)
        {
            // Comparing with the count before the tap demands exactly one write per change,
            // whatever the earlier rows wrote.
            var writes = writer.Writes;
            Tap(host.ScreenOf(Corner(control)));
            Assert.Equal(after, read(Choices.Current));
            Assert.Equal(says, Says(control));
            Assert.Equal(after, read(writer.Written!));
            Assert.Equal(writes + 1, writer.Writes);
            // The world's settings are the new ones at once (the gates read them when asked).
            Assert.Equal(after, read(GameSettings.Of(host.World)));
        }
        Assert.Equal(English(TextKeys.CornerGateOff), Corner("gateWarning").GetComponent<TextWidget>()!.Text);

        // The language goes round: auto, en, de, auto, each by its own name ("automatic" in the running language).
        Tap(host.ScreenOf(Corner("language")));
        Assert.Equal("Deutsch", Says("language"));
        Tap(host.ScreenOf(Corner("language")));
        Assert.Equal("auto", Choices.Current.Language);
        Assert.Equal(English(TextKeys.CornerAutomatic), Says("language"));

        // Unlocking changes the progress store and not the settings, so the result is read from
        // World.Progress.
        Tap(host.ScreenOf(Corner("unlockAll")));
        Assert.Equal(ProgressKeys.LastLevel, host.World.Progress.GetInt(ProgressKeys.Level));
        Assert.Equal(English(TextKeys.CornerAllOpen), Says("unlockAll"));
    }

    [Fact]
    public void A_slider_follows_the_finger_and_is_kept_when_let_go()
    {
        OpenCorner();
        var music = Corner("music");
        // The slider's position is its centre, so half the width leads to the left end. The volume
        // is the share of the width: a finger at 0.3 of it gives 30.
        var left = music.Transform.Position.X - GrownUpsCorner.SliderWidth / 2;
        host.Press(new Vector2(left + GrownUpsCorner.SliderWidth * 0.8f, music.Transform.Position.Y));
        host.DragTo(new Vector2(left + GrownUpsCorner.SliderWidth * 0.3f, music.Transform.Position.Y));
        // Heard while sliding (the level applies at once), written only when let go.
        Assert.Equal(30, Choices.Current.MusicVolume);
        Assert.Equal(0, writer.Writes);
        Assert.Equal("30 %", Corner("musicValue").GetComponent<TextWidget>()!.Text);
        // Dragging 200 beyond the left end must stop at 0 and not go negative. The effects volume
        // keeps its 100, as the sliders are independent.
        host.DragTo(new Vector2(left - 200, music.Transform.Position.Y));
        host.Release();
        Assert.Equal(0, writer.Written!.MusicVolume);
        Assert.Equal(100, writer.Written.EffectsVolume);
    }

    [Fact]
    public void Start_over_needs_a_second_hold_and_then_clears_progress_and_its_backup()
    {
        // Two saves with different levels, so that an earlier state exists to back up. The check
        // that the backup is there matters: without it, finding no backup later would prove
        // nothing.
        host.World.Progress.SetInt(ProgressKeys.Level, 4);
        host.World.Progress.SetInt(ProgressKeys.Sound, ProgressKeys.SoundOff);
        host.World.Progress.Save();
        host.World.Progress.SetInt(ProgressKeys.Level, 5);
        host.World.Progress.Save();
        Assert.True(File.Exists(host.World.Progress.BackupPath));
        OpenCorner();

        Tap(host.ScreenOf(Corner("startOver")));
        Assert.NotNull(host.World.Find(HoldToConfirmGate.PanelName));
        // One second is too short: the level stays at 5 and the gate stays open for the full hold
        // that follows.
        Hold(1f);
        Assert.Equal(5, host.World.Progress.GetInt(ProgressKeys.Level));
        Hold(HoldToConfirmGate.HoldSeconds + 0.2f);

        Assert.Equal(0, host.World.Progress.GetInt(ProgressKeys.Level));
        Assert.Equal(ProgressKeys.SoundOff, host.World.Progress.GetInt(ProgressKeys.Sound));   // the sound choice stays
        Assert.False(File.Exists(host.World.Progress.BackupPath));
        // The file is read as well, because progress cleared in memory alone would come back at
        // the next start.
        Assert.DoesNotContain("level", File.ReadAllText(host.World.Progress.FilePath!));
        Assert.Equal(English(TextKeys.CornerStartedOver), Says("startOver"));

        Tap(GrownUpsCorner.CloseAt);
        Assert.Null(host.World.Find(GrownUpsCorner.PanelName));
    }

    public void Dispose()
    {
        // The host goes first, so that it is finished with the folder before the folder is
        // deleted.
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
