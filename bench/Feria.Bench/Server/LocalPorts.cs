/*
 * Picks a loopback port by binding port 0 and reading back the number the system gave, then polls
 * a port until the child process accepts a connection on it.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Feria.Bench.Server;

/// <summary>Loopback ports for servers the bench starts as child processes.</summary>
internal static class LocalPorts
{
    public static int Free()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The listener closes on return, which lets the child process bind the same port.
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static async Task WaitUntilListeningAsync(int port, Process server)
    {
        var deadline = Stopwatch.GetTimestamp() + (10 * Stopwatch.Frequency);
        // A server that exits ends the wait before the ten seconds are up.
        while (Stopwatch.GetTimestamp() < deadline && !server.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        throw new InvalidOperationException($"{server.StartInfo.FileName} did not start listening on port {port}.");
    }
}
