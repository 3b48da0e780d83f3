using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Vastel.Engine;

namespace Vastel;

/// <summary>
/// One running app per data folder: a second start hands its link to the running one over a local socket
/// (readable by the user only) and exits. Links arrive on a listener thread and are taken on the main thread.
/// </summary>
public sealed class LinkHandoff : IDisposable
{
    private const int MaxLinkBytes = 8192;
    private readonly Socket listener;
    private readonly string path;
    private readonly ConcurrentQueue<string> received = new();
    private readonly CancellationTokenSource stop = new();
    private bool disposed;

    private LinkHandoff(Socket listener, string path)
    {
        this.listener = listener;
        this.path = path;
        _ = Task.Run(AcceptLoop);
    }

    public static string SocketPath(string dataFolder) => Path.Combine(dataFolder, "instance.sock");

    /// <summary>Sends the link to a running instance; false when none listens.</summary>
    public static bool TrySend(string dataFolder, string link)
    {
        var socketPath = SocketPath(dataFolder);
        if (!File.Exists(socketPath))
        {
            return false;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            socket.Send(Encoding.UTF8.GetBytes(link + "\n"));
            socket.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Starts listening; a socket file left by a crashed run is replaced.</summary>
    public static LinkHandoff Listen(string dataFolder)
    {
        var socketPath = SocketPath(dataFolder);
        if (File.Exists(socketPath))
        {
            File.Delete(socketPath);
        }

        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(socketPath));
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        socket.Listen(8);
        return new LinkHandoff(socket, socketPath);
    }

    /// <summary>Takes the next link that arrived, on the main thread.</summary>
    public bool TryTake(out string link) => received.TryDequeue(out link!);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stop.Cancel();
        listener.Dispose();
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
                var buffer = new byte[MaxLinkBytes];
                var total = 0;
                int n;
                while (total < buffer.Length && (n = await client.ReceiveAsync(buffer.AsMemory(total), stop.Token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                }

                var link = Encoding.UTF8.GetString(buffer, 0, total).Split('\n')[0].Trim();
                if (link.Length > 0)
                {
                    received.Enqueue(link);
                }
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                Log.Warning($"Link hand-off: {e.Message}");
            }
        }
    }
}
