using BuildYard.Runtime;

namespace BuildYard.Game.Platform;

/// <summary>
/// "Ask a grown-up first": stands before every control that leaves the game or changes what the
/// family pays for. The gate calls <c>granted</c> once a grown-up has passed it, and never otherwise.
/// </summary>
public interface IParentalGate
{
    void Ask(Action granted);
}

public static class ParentalGate
{
    /// <summary>The host's gate; without one, a gate that lets every request through.</summary>
    public static IParentalGate Of(World world) => world.Services.GetOrAdd<IParentalGate>(static () => new OpenParentalGate());
}

/// <summary>Lets every request through at once (until a real gate is given to the world).</summary>
public sealed class OpenParentalGate : IParentalGate
{
    public void Ask(Action granted) => granted();
}
