namespace BuildYard.Game.Platform;

/// <summary>
/// Every page that leaves the game asks a grown-up first: the address opens only once the parental gate
/// has been passed.
/// </summary>
public sealed class GatedUrlOpener(IUrlOpener inner, IParentalGate gate) : IUrlOpener
{
    /// <summary>The gate's sentence for it (a key of the string tables).</summary>
    public const string Task = TextKeys.GateTaskOpenPage;

    public void Open(string url) => gate.Ask(Task, () => inner.Open(url));
}
