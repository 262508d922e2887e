namespace BuildYard.Game.Platform;

/// <summary>
/// Every page that leaves the game asks a grown-up first: the address opens only once the parental gate
/// has been passed.
/// </summary>
public sealed class GatedUrlOpener(IUrlOpener inner, IParentalGate gate) : IUrlOpener
{
    public const string Task = "open a page outside the game";

    public void Open(string url) => gate.Ask(Task, () => inner.Open(url));
}
