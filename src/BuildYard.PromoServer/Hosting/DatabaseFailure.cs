using System.Data.Common;
using System.Net.Sockets;
using BuildYard.PromoServer.Storage;

namespace BuildYard.PromoServer.Hosting;

/// <summary>Tells a database outage from a fault of the server, and says it in one line.</summary>
public static class DatabaseFailure
{
    public static bool Is(Exception e) =>
        Chain(e).Any(x => x is DbException or SocketException or TimeoutException or SchemaUpgradeException
            // Npgsql's pool reports a database that does not answer in time this way.
            || (x is InvalidOperationException && x.Source == "Npgsql"));

    /// <summary>The innermost message: the one that names the cause.</summary>
    public static string Reason(Exception e) => OneLine(Chain(e).Last().Message);

    static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();

    static IEnumerable<Exception> Chain(Exception e)
    {
        for (Exception? x = e; x is not null; x = x.InnerException) yield return x;
    }
}
