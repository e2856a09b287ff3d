using System.Net;
using System.Net.Sockets;

namespace Morva.DevServers;

/// <summary>Listening sockets for the dev servers: loopback only, on a given port or a free one.</summary>
public static class Loopback
{
    public static TcpListener Listen(int port, bool ipv6 = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, 65535);
        var listener = new TcpListener(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, port);
        if (ipv6) listener.Server.DualMode = false;
        listener.Start(256);
        return listener;
    }

    /// <summary>Accepts connections until <paramref name="stop"/> is cancelled; a failed accept is skipped.</summary>
    public static async Task AcceptLoopAsync(TcpListener listener, CancellationToken stop, Action<Socket> accepted)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(stop);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                continue;
            }
            accepted(socket);
        }
    }

    /// <summary>A port that nothing listens on at the moment of the call (for "connection refused" cases).</summary>
    public static int FreePort()
    {
        var listener = Listen(0);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
