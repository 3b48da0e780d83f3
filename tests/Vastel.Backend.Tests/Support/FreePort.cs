using System.Net;
using System.Net.Sockets;

namespace Vastel.Backend.Tests.Support;

public static class FreePort
{
    /// <summary>
    /// A loopback port that nothing listens on now, taken below Linux's ephemeral range (32768 and up) so that the
    /// outgoing connections of parallel tests cannot land on it before the service binds it.
    /// </summary>
    public static int Next()
    {
        while (true)
        {
            var port = Random.Shared.Next(20_000, 32_000);
            try
            {
                using var listener = new TcpListener(IPAddress.Loopback, port);
                listener.Start();
                return port;
            }
            catch (SocketException)
            {
                // Taken: try another.
            }
        }
    }
}
