/*
 * Forwards bytes between clients on a fixed loopback port and a target port. Open starts an accept
 * loop, which starts one relay task per client; Cut cancels them and closes every socket listed in
 * the shared, locked list. Open and Cut may alternate, with a Cut before each new Open.
 */
using System.Net;
using System.Net.Sockets;

namespace BuildYard.PromoServer.Tests;

/// <summary>
/// A loopback relay in front of the database: cutting it is an outage (open connections drop, new ones
/// are refused), opening it again ends the outage. Starts closed.
/// </summary>
public sealed class TcpRelay : IAsyncDisposable
{
    readonly IPEndPoint target;
    readonly List<TcpClient> open = [];
    TcpListener? listener;
    CancellationTokenSource? running;

    /// <summary>
    /// Borrows a free port from the system and releases it on return, so Port is known and stays
    /// the same before the first Open and across outages.
    /// </summary>
    public TcpRelay(int targetPort)
    {
        target = new IPEndPoint(IPAddress.Loopback, targetPort);
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public int Port { get; }

    public void Open()
    {
        listener = new TcpListener(IPAddress.Loopback, Port);
        // Must be set before Start, which binds the socket.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        listener.Start();
        running = new CancellationTokenSource();
        _ = AcceptAsync(listener, running.Token);
    }

    public void Cut()
    {
        running?.Cancel();
        listener?.Stop();
        lock (open)
        {
            foreach (var client in open) client.Dispose();
            open.Clear();
        }
    }

    /// <summary>
    /// Takes the listener as a parameter because a later Open replaces the field.
    /// </summary>
    async Task AcceptAsync(TcpListener from, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await from.AcceptTcpClientAsync(token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = RelayAsync(client, token);
        }
    }

    async Task RelayAsync(TcpClient client, CancellationToken token)
    {
        var server = new TcpClient();
        lock (open) { open.Add(client); open.Add(server); }
        try
        {
            await server.ConnectAsync(target, token);
            var a = client.GetStream();
            var b = server.GetStream();
            // The first direction to end closes both sockets. WhenAny does not rethrow a failed
            // copy; the catch serves ConnectAsync and GetStream.
            await Task.WhenAny(a.CopyToAsync(b, token), b.CopyToAsync(a, token));
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException) { }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    public ValueTask DisposeAsync()
    {
        Cut();
        return ValueTask.CompletedTask;
    }
}
