using System.Net;
using System.Net.Sockets;

namespace Lastcard.Tests.Shared;

/// <summary>
/// A TCP relay on a free loopback port between clients and a game server. <see cref="Cut"/> resets every
/// connection through it at once (both ends see the TCP connection die, as on a network failure); new
/// connections are relayed again. The target can change, so a restarted server keeps the clients' address, and
/// fallback ports take new connections while the target refuses them.
/// </summary>
public sealed class CuttingProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<(Socket Client, Socket Server)> pairs = new();
    private readonly Task accepting;
    private volatile int targetPort;
    private int accepted;

    public CuttingProxy(int targetPort)
    {
        this.targetPort = targetPort;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        accepting = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }

    /// <summary>The WebSocket address clients use.</summary>
    public Uri SocketUrl => new($"ws://127.0.0.1:{Port}/socket");

    /// <summary>Connections relayed so far.</summary>
    public int Accepted => Volatile.Read(ref accepted);

    /// <summary>Where new connections go from now on.</summary>
    public int TargetPort
    {
        get => targetPort;
        set => targetPort = value;
    }

    /// <summary>
    /// Ports tried in order when the target refuses a new connection, as a load balancer in front of several nodes
    /// fails over from one that went down.
    /// </summary>
    public IReadOnlyList<int> FallbackPorts { get; set; } = [];

    public static CuttingProxy For(Uri server) => new(server.Port);

    /// <summary>Resets every relayed connection; returns how many there were.</summary>
    public int Cut()
    {
        List<(Socket Client, Socket Server)> now;
        lock (pairs)
        {
            now = pairs.ToList();
            pairs.Clear();
        }
        foreach (var (client, server) in now)
        {
            Reset(server);
            Reset(client);
        }
        return now.Count;
    }

    private static void Reset(Socket s)
    {
        try
        {
            // No lingering: the peer gets a reset, not an orderly close.
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            Interlocked.Increment(ref accepted);
            client.NoDelay = true;
            Socket? server = await ConnectAsync([targetPort, .. FallbackPorts]);
            if (server is null)
            {
                Reset(client);
                continue;
            }
            lock (pairs)
            {
                pairs.Add((client, server));
            }
            _ = Task.Run(() => PumpAsync(client, server));
            _ = Task.Run(() => PumpAsync(server, client));
        }
    }

    // The first of the ports that accepts, or null when none does.
    private async Task<Socket?> ConnectAsync(int[] ports)
    {
        foreach (int port in ports)
        {
            var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), stop.Token);
                return server;
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException)
            {
                server.Dispose();
            }
        }
        return null;
    }

    private async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                if (n == 0)
                {
                    to.Shutdown(SocketShutdown.Send);
                    return;
                }
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            lock (pairs)
            {
                pairs.RemoveAll(p => (p.Client == from && p.Server == to) || (p.Client == to && p.Server == from));
            }
            Reset(from);
            Reset(to);
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
        await Task.WhenAny(accepting, Task.Delay(1000));
        stop.Dispose();
    }
}
