namespace BuildYard.Game.Platform;

/// <summary>Opens a web or store page outside the game (the operating system's browser or store).</summary>
public interface IUrlOpener
{
    /// <summary>Asks the system to open the address; returns at once and reports nothing back.</summary>
    void Open(string url);
}
