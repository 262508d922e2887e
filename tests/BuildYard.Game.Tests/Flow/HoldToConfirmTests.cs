/*
 * Puts the parental gate and the quit dialog through the same holding checks. The constructor
 * attaches the quit panel to a headless world, registers it as the quit dialog and adds the menu
 * that answers the back key. Open raises the named panel and returns the path of its hold control,
 * and Confirmed reads the matching result, so one theory serves both.
 */
using BuildYard.Game.Flow;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Hosting;
using BuildYard.Runtime.Views;

namespace BuildYard.Game.Tests.Flow;

/// <summary>The parental gate and the quit dialog hold with one control, under one rule.</summary>
public sealed class HoldToConfirmTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly QuitPanel quit = new(new GameSettings());
    int gatePassed;

    public HoldToConfirmTests()
    {
        quit.Attach(host.World);
        host.World.Services.Set<IQuitDialog>(quit);
        host.Build(w => w.Obj("back").With<menu>());
        host.Step();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> Panels() => new() { "parental gate", "quit dialog" };

    /// <summary>Opens the panel the way the game does; the path of its hold control.</summary>
    string Open(string panel)
    {
        if (panel == "parental gate")
        {
            new HoldToConfirmGate(new GameSettings(), world: host.World).Ask("leave", () => gatePassed++);
            host.Step();
            return HoldToConfirmGate.PanelName + "/hold";
        }
        host.PressBack();
        host.Step();
        return QuitPanel.PanelName + "/yes";
    }

    /// <summary>
    /// Comparing with exactly 1 also catches a gate that grants its request twice.
    /// </summary>
    bool Confirmed(string panel) => panel == "parental gate" ? gatePassed == 1 : quit.QuitConfirmed;

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_tap_or_an_early_release_does_nothing_and_three_seconds_held_confirm(string panel)
    {
        var hold = host.Object(Open(panel));
        Assert.NotNull(hold.GetComponent<HoldButton>());

        host.Tap(hold);
        host.Step();
        host.PressOn(hold);
        host.StepSeconds(2.5f);
        host.Release();
        host.Step();
        Assert.False(Confirmed(panel));
        Assert.False(hold.IsDestroyed);

        // A new hold has to start from zero. Had the earlier 2.5 s been kept, the check after
        // another 2.9 s would already find the panel confirmed.
        host.PressOn(hold);
        host.StepSeconds(2.9f);
        Assert.False(Confirmed(panel));
        // Brings the hold from 2.9 s to 3.0 s, so the checks on either side pin the limit.
        // Confirmation comes while the control is still pressed, before the release.
        host.StepSeconds(0.1f);
        Assert.True(Confirmed(panel));
        host.Release();
        host.Step();
        Assert.True(hold.IsDestroyed);
        Assert.Null(host.World.Find(panel == "parental gate" ? HoldToConfirmGate.PanelName : QuitPanel.PanelName));
    }

    [Fact]
    public void The_back_key_closes_an_open_quit_dialog_and_the_next_opens_it_again()
    {
        Open("quit dialog");
        Assert.True(quit.IsOpen);
        host.PressBack();
        host.Step();
        Assert.False(quit.IsOpen);
        host.PressBack();
        // No step runs after this key press, so the dialog has to be open by the time PressBack
        // returns.
        Assert.True(quit.IsOpen);
        Assert.False(quit.QuitConfirmed);
    }
}
