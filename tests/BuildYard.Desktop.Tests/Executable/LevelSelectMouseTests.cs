using System.Numerics;
using System.Text.Json;

namespace BuildYard.Desktop.Tests.Executable;

/// <summary>
/// The level select played with a real mouse: pointer events sent to the game's window through the X server
/// (xdotool), presses of 100 ms, nothing called inside the game. On a fresh profile every card but the
/// first is locked, and a tap on a locked card still stores it as the chosen level ("single"), so the
/// saved progress tells which card was under the pointer. The home button's scene change saves it.
/// Its pauses are real time: the game is another process, and the panel's glides run on its clock.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LevelSelectMouseTests(DisplayFixture display) : IDisposable
{
    // Virtual pixels (1920x1080, origin bottom-left): the down arrow, the home button, and where the
    // bottom row's cards stand once the panel has reached its last stop.
    static readonly Vector2 DownArrow = new(1760, 330);
    static readonly Vector2 Home = new(110, 1000);
    static readonly Vector2 Level9Card = new(1170, 180);
    static readonly Vector2 PanelMiddle = new(930, 500);

    readonly string data = Directory.CreateTempSubdirectory("by-levels-").FullName;

    [PointerFact]
    public void The_down_arrow_alone_brings_level_9s_card_within_reach()
    {
        using var game = Open();
        for (var i = 0; i < 4; i++)
        {
            game.Tap(DownArrow);
            Thread.Sleep(400);
        }
        Thread.Sleep(800);
        game.Tap(Level9Card);
        game.Tap(Home);
        Assert.Equal(9, WaitForChosenLevel());
    }

    [PointerFact]
    public void The_wheel_turned_toward_the_user_brings_level_9s_card_within_reach()
    {
        using var game = Open();
        game.MoveTo(PanelMiddle);
        for (var i = 0; i < 4; i++)
        {
            game.Wheel(towardUser: true);
        }
        Thread.Sleep(800);
        game.Tap(Level9Card);
        game.Tap(Home);
        Assert.Equal(9, WaitForChosenLevel());
    }

    [PointerFact]
    public void Dragging_the_panel_up_brings_level_9s_card_within_reach_without_tapping_a_card()
    {
        using var game = Open();
        // Two pushes of two stops each. The first starts on level 0's card, the one unlocked, and lets go
        // over it again: had it counted as a tap, the game would be loading now.
        game.Slide(new Vector2(690, 700), new Vector2(690, 1020));
        Thread.Sleep(500);
        game.Slide(new Vector2(690, 380), new Vector2(690, 700));
        Thread.Sleep(800);
        game.Tap(Level9Card);
        game.Tap(Home);
        Assert.Equal(9, WaitForChosenLevel());
    }

    RunningGame Open()
    {
        var game = RunningGame.Start(display.Display!, data, "--scene", "levels", "--set", "Audio=off");
        Thread.Sleep(1000);   // the panel's first glide
        return game;
    }

    /// <summary>The chosen level once the progress file has it, or -1 after a while.</summary>
    int WaitForChosenLevel()
    {
        var file = Path.Combine(data, "progress.json");
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(file))
            {
                try
                {
                    var progress = JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
                    if (progress.TryGetValue("single", out var single)) return single;
                }
                catch (Exception e) when (e is JsonException or IOException) { }   // caught mid-write
            }
            Thread.Sleep(200);
        }
        return -1;
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
