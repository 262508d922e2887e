using System.Diagnostics;
using BuildYard.Game.Platform;
using BuildYard.Runtime.Logging;

namespace BuildYard.Desktop.Platform;

/// <summary>
/// Opens http(s) pages with the operating system's own opener (xdg-open, open), the address passed as
/// one argument and never through a command shell. Anything that is not an absolute http(s) address is
/// refused.
/// </summary>
public sealed class OsUrlOpener(Log log, Func<ProcessStartInfo, bool>? start = null) : IUrlOpener
{
    readonly Func<ProcessStartInfo, bool> start = start ?? StartProcess;

    public void Open(string url)
    {
        if (!IsWebAddress(url))
        {
            log.Warning("Not opened: only http and https pages leave the game");
            return;
        }
        try
        {
            if (!start(StartInfoFor(url))) log.Warning("The system's page opener did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            log.Warning($"The system's page opener could not be started: {e.Message}");
        }
    }

    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    public static ProcessStartInfo StartInfoFor(string url)
    {
        if (OperatingSystem.IsWindows())
            // The shell's URL handler (not a command shell) opens the default browser for a checked web address.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        var info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null;
    }
}
