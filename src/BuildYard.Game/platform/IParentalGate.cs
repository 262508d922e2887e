namespace BuildYard.Game.Platform;

/// <summary>
/// A grown-up's check in front of every way out of the game and of the remove-ads control: a check a
/// small child cannot pass by tapping. <paramref name="task"/> names what passing it does: a key of the
/// string tables whose sentence asks for it (<see cref="TextKeys.GateTaskRemoveAds"/>), or plain words that the
/// general sentence (<see cref="TextKeys.GateTask"/>) takes in.
/// </summary>
public interface IParentalGate
{
    /// <summary>Asks; <paramref name="onPassed"/> runs on the main loop once a grown-up has passed, never otherwise.</summary>
    void Ask(string task, Action onPassed);
}
