/*
 * Pins the text form of scripted input: TryParse must turn a tap or back entry into its frame, key
 * and position, and refuse malformed entries with a message that shows the form.
 */
using System.Numerics;
using BuildYard.Desktop.Cli;

namespace BuildYard.Desktop.Tests;

public class ScriptedInputTests
{
    [Theory]
    [InlineData("tap:110,975@90", 90L, false, 110f, 975f)]
    [InlineData("tap:0,0@1", 1L, false, 0f, 0f)]
    [InlineData("tap:1920,1080@5", 5L, false, 1920f, 1080f)]
    [InlineData("back@60", 60L, true, 0f, 0f)]
    public void Taps_and_back_keys_are_read_with_their_frame(string text, long frame, bool back, float x, float y)
    {
        Assert.True(ScriptedInput.TryParse(text, out var input, out _));
        Assert.Equal(new ScriptedInput(frame, back, new Vector2(x, y)), input);
    }

    /// <summary>
    /// In order: no frame, no y, a negative x, an x beyond 1920, letters for numbers, frame 0, a
    /// frame in letters and an unknown verb.
    /// </summary>
    [Theory]
    [InlineData("tap:110,975")]
    [InlineData("tap:110@9")]
    [InlineData("tap:-1,5@9")]
    [InlineData("tap:2000,5@9")]
    [InlineData("tap:a,b@9")]
    [InlineData("back@0")]
    [InlineData("back@x")]
    [InlineData("press:1,1@2")]
    public void Anything_else_is_refused_with_the_expected_form(string text)
    {
        Assert.False(ScriptedInput.TryParse(text, out _, out var problem));
        Assert.Contains("tap:X,Y@FRAME", problem);
    }
}
