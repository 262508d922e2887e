using BuildYard.Runtime;
using BuildYard.Runtime.Logging;

namespace BuildYard.Game.Platform;

/// <summary>
/// The quit confirmation the back key asks for: "leave the game?" with a yes and a no. The desktop draws
/// it as a panel over the game (QuitPanel); a host without a screen only notes that it was asked for.
/// </summary>
public interface IQuitDialog
{
    bool IsOpen { get; }
    /// <summary>Shows the dialog (again showing it while it is open changes nothing).</summary>
    void Open();
}

public static class QuitDialog
{
    /// <summary>The host's dialog (a host without a screen declares <see cref="LoggedQuitDialog"/>).</summary>
    public static IQuitDialog Of(World world) => world.Services.Require<IQuitDialog>();
}

/// <summary>For hosts without a screen (headless runs, tests): counts the requests and logs them.</summary>
public sealed class LoggedQuitDialog(Log log) : IQuitDialog
{
    public int Opened { get; private set; }
    public bool IsOpen => false;

    public void Open()
    {
        Opened++;
        log.Info("Quit dialog asked for (this host has no screen to show it on)");
    }
}
