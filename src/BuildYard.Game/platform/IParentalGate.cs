namespace BuildYard.Game.Platform;

/// <summary>
/// A grown-up's check in front of every way out of the game and of the remove-ads control: a check a
/// small child cannot pass by tapping. <paramref name="task"/> names, in words, what passing it does.
/// </summary>
public interface IParentalGate
{
    /// <summary>Asks; <paramref name="onPassed"/> runs on the main loop once a grown-up has passed, never otherwise.</summary>
    void Ask(string task, Action onPassed);
}
