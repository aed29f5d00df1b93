using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Online;

/// <summary>
/// The one connection to the game server. It connects on request, sends texts, and turns the socket's
/// events into what the main loop can use: a thread-safe queue of received texts, the <see cref="connected"/>
/// flag and the opened/closed notifications. Connecting, receiving and sending run on background threads;
/// nothing here ever waits on the main thread.
/// </summary>
#pragma warning disable CS8981 // The socket client keeps its established lower-case name.
public sealed class wsc
#pragma warning restore CS8981
{
    /// <summary>The development endpoint, used when <see cref="Globals.isDebug"/> is set.</summary>
    public const string debugEndpoint = "ws://127.0.0.1:8080/socket";

    /// <summary>The endpoint a release build uses unless the app sets another.</summary>
    public const string defaultEndpoint = "ws://127.0.0.1:8080/socket";

    private static readonly object InstanceGate = new();
    private static string _productionEndpoint = defaultEndpoint;
    private static wsc? instance;

    static wsc() => ProcessStatics.Register(reset);

    private readonly object _gate = new();
    private Connection? _current;
    private bool _connecting;
    private volatile Action? _onConnectedCallback;
    // Parsed when first needed (the first connection): the first URL a process parses costs milliseconds, which
    // the menu's first frame need not wait for. The text is checked before it gets here.
    private readonly string _initialEndpoint;
    private volatile Uri? _endpoint;
    private volatile bool _dropped;
    private readonly CancellationTokenSource _life = new();
    private Task _attempt = Task.CompletedTask;

    private wsc(string endpoint)
    {
        _initialEndpoint = endpoint;
    }

    /// <summary>
    /// The server's WebSocket URL for release builds (ws:// or wss://). The app sets it from its settings
    /// before the first use of <see cref="i"/>; the instance keeps the value it was created with.
    /// </summary>
    public static string productionEndpoint
    {
        get => _productionEndpoint;
        // The default needs no parsing (the first URL parsed in a process costs milliseconds of start-up).
        set => _productionEndpoint = value == defaultEndpoint ? defaultEndpoint : validateEndpoint(value).ToString();
    }

    /// <summary>The single instance, created on first use with the endpoint chosen by <see cref="Globals.isDebug"/>.</summary>
    public static wsc i
    {
        get
        {
            lock (InstanceGate)
            {
                return instance ??= new wsc(Globals.isDebug ? debugEndpoint : productionEndpoint);
            }
        }
    }

    /// <summary>Largest received frame kept; longer ones are dropped with a logged error.</summary>
    public static int maxFrameBytes { get; set; } = ProtocolConstants.MaxFrameBytes;

    /// <summary>
    /// Seconds between the keep-alive pings of the socket itself; a connection whose peer does not answer
    /// within <see cref="keepAliveTimeoutSeconds"/> is aborted, so <see cref="isConnected"/> turns false.
    /// </summary>
    public static double keepAliveSeconds { get; set; } = 5;

    /// <summary>How long the socket waits for a pong before it gives the connection up.</summary>
    public static double keepAliveTimeoutSeconds { get; set; } = 10;

    /// <summary>How long a close waits for the server's answer before it cuts the connection.</summary>
    public static double closeTimeoutSeconds { get; set; } = 1;

    /// <summary>How long one connection attempt may take.</summary>
    public static double connectTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// The endpoint of this instance. Changing it (the app learns the built-in server's address only once that
    /// server is up) takes effect at the next connection attempt.
    /// </summary>
    public Uri endpoint
    {
        get => _endpoint ??= validateEndpoint(_initialEndpoint);
        set => _endpoint = validateEndpoint(value?.ToString());
    }

    /// <summary>Texts received and not yet taken by the main loop, in arrival order.</summary>
    public readonly ConcurrentQueue<string> messageQueue = new();

    /// <summary>True from the opened event until the closed event.</summary>
    public volatile bool connected;

    /// <summary>What the next opened event runs; set by <see cref="connect"/>, replaced by the next call.</summary>
    public Action? onConnectedCallback => _onConnectedCallback;

    /// <summary>Raised on a background thread when a connection has opened, after the stored continuation ran.</summary>
    public event Action? opened;

    /// <summary>Raised on a background thread for every received text, after it was queued.</summary>
    public event Action<string>? messageReceived;

    /// <summary>Raised on a background thread when an open connection has closed, with the close reason.</summary>
    public event Action<string>? closed;

    /// <summary>
    /// Starts a connection attempt off the main loop and returns at once. When the connection opens,
    /// "CONNECTED!" is logged, <see cref="connected"/> becomes true and <paramref name="onConnected"/> runs
    /// (on a background thread). A call while an attempt is under way or a connection is open only replaces
    /// the continuation.
    /// </summary>
    public void connect(Action? onConnected)
    {
        _onConnectedCallback = () =>
        {
            Log.Info("CONNECTED!");
            connected = true;
            onConnected?.Invoke();
        };
        lock (_gate)
        {
            if (_connecting || (_current != null && !_current.Finished))
            {
                return;
            }
            _connecting = true;
            _attempt = Task.Run(ConnectAsync);
        }
    }

    /// <summary>
    /// Logs "SENDING MESSAGE: " with the text (device id shortened) and sends it as one text frame.
    /// Fails with <see cref="InvalidOperationException"/> when no connection is open; nothing is sent then.
    /// </summary>
    public void sendMessage(string message) => sendMessage(message, LogLevel.Info);

    /// <summary>As <see cref="sendMessage(string)"/>, with the log line at <paramref name="logLevel"/> (keep-alives are not news).</summary>
    public void sendMessage(string message, LogLevel logLevel)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (Log.IsEnabled(logLevel))
        {
            Log.Write(logLevel, "SENDING MESSAGE: " + LogSafety.redact(message));
        }
        Connection? c = _current;
        if (c == null || c.Finished || c.Socket.State != WebSocketState.Open)
        {
            throw new InvalidOperationException("The connection to the server is not open; the message was not sent.");
        }
        if (!c.Outgoing.Writer.TryWrite(Encoding.UTF8.GetBytes(message)))
        {
            throw new InvalidOperationException("The connection to the server is closing; the message was not sent.");
        }
    }

    /// <summary>
    /// Closes an open connection normally: sends the close frame and completes when the server has answered it
    /// (the closed event has then run), or after <see cref="closeTimeoutSeconds"/>, when the connection is cut.
    /// Does nothing when none is alive; while a close is under way, gives that close.
    /// </summary>
    public Task close()
    {
        Connection? c = _current;
        if (c == null || c.Finished)
        {
            return Task.CompletedTask;
        }
        if (c.Closing is { } underway)
        {
            return underway;
        }
        return isConnected() ? c.CloseAsync("client quit") : Task.CompletedTask;
    }

    /// <summary>
    /// The liveness test: an open connection whose socket is open. It never waits: a silent peer is
    /// detected by the socket's own keep-alive, which aborts the connection when a pong is overdue.
    /// </summary>
    public bool isConnected()
    {
        Connection? c = _current;
        return connected && c != null && !c.Finished && c.Socket.State == WebSocketState.Open;
    }

    /// <summary>Parses and checks a WebSocket URL (ws:// or wss://).</summary>
    public static Uri validateEndpoint(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri))
        {
            throw new ArgumentException("The server endpoint must be an absolute ws:// or wss:// URL.", nameof(url));
        }
        if (uri.Scheme != "ws" && uri.Scheme != "wss")
        {
            throw new ArgumentException($"The server endpoint must use ws or wss, not '{uri.Scheme}'.", nameof(url));
        }
        if (string.IsNullOrEmpty(uri.Host))
        {
            throw new ArgumentException("The server endpoint names no host.", nameof(url));
        }
        return uri;
    }

    /// <summary>True when <see cref="validateEndpoint"/> accepts <paramref name="url"/>.</summary>
    public static bool isUsableEndpoint(string? url)
    {
        try
        {
            validateEndpoint(url);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The first endpoint given (command line, then environment, then settings file), or the default.</summary>
    public static string resolveEndpoint(params string?[] candidates)
    {
        foreach (string? c in candidates)
        {
            if (!string.IsNullOrWhiteSpace(c))
            {
                return validateEndpoint(c).ToString();
            }
        }
        return defaultEndpoint;
    }

    /// <summary>Drops the instance (aborting its connection) and puts the endpoint and the socket tunings back.</summary>
    public static void reset()
    {
        resetInstance();
        _productionEndpoint = defaultEndpoint;
        maxFrameBytes = ProtocolConstants.MaxFrameBytes;
        keepAliveSeconds = 5;
        keepAliveTimeoutSeconds = 10;
        closeTimeoutSeconds = 1;
        connectTimeoutSeconds = 10;
    }

    /// <summary>Drops the instance so the next <see cref="i"/> makes a fresh one (tests only).</summary>
    internal static void resetInstance()
    {
        wsc? old;
        lock (InstanceGate)
        {
            old = instance;
            instance = null;
        }
        old?.Drop();
    }

    // Ends the attempt and the connection of a dropped instance and waits, within a bound, until they are over:
    // their late lines and events would otherwise land in whatever runs after the reset (the next test's log).
    private void Drop()
    {
        _dropped = true;
        // Null-safe: the reset test drops instances it made without running their constructor.
        _life?.Cancel();
        var bound = Stopwatch.StartNew();
        if (Volatile.Read(ref _attempt) is { } attempt)
        {
            Wait(attempt, TimeSpan.FromSeconds(10));
        }
        // Read after the attempt: it may just have opened a connection.
        if (_current is { } c)
        {
            c.Abort();
            Wait(c.Received, TimeSpan.FromSeconds(10) - bound.Elapsed);
        }
    }

    private static void Wait(Task task, TimeSpan bound)
    {
        try
        {
            task.Wait(bound > TimeSpan.Zero ? bound : TimeSpan.Zero);
        }
        catch (AggregateException)
        {
            // A faulted task is over too.
        }
    }

    private async Task ConnectAsync()
    {
        var socket = new ClientWebSocket();
        socket.Options.KeepAliveInterval = TimeSpan.FromSeconds(keepAliveSeconds);
        socket.Options.KeepAliveTimeout = TimeSpan.FromSeconds(keepAliveTimeoutSeconds);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
            timeout.CancelAfter(TimeSpan.FromSeconds(connectTimeoutSeconds));
            await socket.ConnectAsync(endpoint, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or HttpRequestException or IOException)
        {
            socket.Dispose();
            lock (_gate)
            {
                _connecting = false;
            }
            // A dropped instance's attempt is nobody's business any more (and would land in the next test's log).
            if (!_dropped)
            {
                Log.Warn($"Connecting to the server failed: {ex.Message}");
            }
            return;
        }
        if (_dropped)
        {
            // Dropped while connecting: nobody would ever read or close this connection.
            socket.Abort();
            socket.Dispose();
            lock (_gate)
            {
                _connecting = false;
            }
            return;
        }
        var connection = new Connection(this, socket);
        lock (_gate)
        {
            _current = connection;
            _connecting = false;
        }
        try
        {
            _onConnectedCallback?.Invoke();
            opened?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Connection opened handler");
        }
        connection.Start();
    }

    private void OnReceived(string text)
    {
        if (_dropped)
        {
            return;
        }
        Log.Info("WebSocket server said: " + LogSafety.redact(text));
        messageQueue.Enqueue(text);
        try
        {
            messageReceived?.Invoke(text);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Message received handler");
        }
    }

    private void OnClosed(Connection connection, string reason)
    {
        connection.Socket.Dispose();
        if (_dropped || !ReferenceEquals(_current, connection))
        {
            return;
        }
        connected = false;
        try
        {
            closed?.Invoke(reason);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Connection closed handler");
        }
        Log.Info("WebSocket closed with reason: " + reason);
    }

    /// <summary>One opened WebSocket with its receive and send loops.</summary>
    private sealed class Connection
    {
        private readonly wsc _owner;
        private readonly CancellationTokenSource _stop = new();
        private readonly TaskCompletionSource _received = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly object _closeGate = new();
        private Task _sending = Task.CompletedTask;
        private int _finished;

        public Connection(wsc owner, ClientWebSocket socket)
        {
            _owner = owner;
            Socket = socket;
        }

        public ClientWebSocket Socket { get; }

        public Channel<byte[]> Outgoing { get; } = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public bool Finished => Volatile.Read(ref _finished) != 0;

        /// <summary>Completes when the receive loop has ended and the close was reported.</summary>
        public Task Received => _received.Task;

        public void Start()
        {
            _sending = Task.Run(SendLoop);
            _ = Task.Run(ReceiveLoop);
        }

        /// <summary>The close under way, or null.</summary>
        public Task? Closing { get; private set; }

        public Task CloseAsync(string reason)
        {
            lock (_closeGate)
            {
                return Closing ??= CloseCoreAsync(reason);
            }
        }

        // The handshake: our close frame out, the server's answer in (the receive loop ends on it), within the bound.
        private async Task CloseCoreAsync(string reason)
        {
            await Task.Yield();
            Outgoing.Writer.TryComplete();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(closeTimeoutSeconds));
            try
            {
                // Frames queued before the close go out first; the socket takes one send at a time.
                await _sending.WaitAsync(timeout.Token).ConfigureAwait(false);
                await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, timeout.Token).ConfigureAwait(false);
                await _received.Task.WaitAsync(timeout.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                Abort();
                // The receive loop reports the cut; wait for it so the closed event has run when this completes.
                await _received.Task.ConfigureAwait(false);
            }
        }

        public void Abort()
        {
            try
            {
                _stop.Cancel();
                Socket.Abort();
            }
            catch (ObjectDisposedException)
            {
                // Already gone.
            }
        }

        private async Task SendLoop()
        {
            try
            {
                await foreach (byte[] frame in Outgoing.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                {
                    await Socket.SendAsync(frame, WebSocketMessageType.Text, endOfMessage: true, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                // A failed send means the transport is gone; the receive loop reports the close.
                Abort();
            }
        }

        private async Task ReceiveLoop()
        {
            string reason = "connection lost";
            byte[] chunk = new byte[8192];
            var frame = new MemoryStream();
            bool oversized = false;
            try
            {
                while (true)
                {
                    ValueWebSocketReceiveResult r = await Socket.ReceiveAsync(chunk.AsMemory(), _stop.Token).ConfigureAwait(false);
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        reason = Socket.CloseStatusDescription is { Length: > 0 } d ? d : (Socket.CloseStatus?.ToString() ?? "closed by the server");
                        try
                        {
                            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                            await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", timeout.Token).ConfigureAwait(false);
                        }
                        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
                        {
                            // The close handshake is a courtesy.
                        }
                        break;
                    }
                    if (!oversized)
                    {
                        if (frame.Length + r.Count > maxFrameBytes)
                        {
                            oversized = true;
                            frame.SetLength(0);
                        }
                        else
                        {
                            frame.Write(chunk, 0, r.Count);
                        }
                    }
                    if (!r.EndOfMessage)
                    {
                        continue;
                    }
                    if (oversized)
                    {
                        Log.Error($"Dropped a received frame larger than {maxFrameBytes} bytes.");
                    }
                    else if (r.MessageType != WebSocketMessageType.Text)
                    {
                        Log.Error("Dropped a received binary frame; the server speaks text.");
                    }
                    else
                    {
                        _owner.OnReceived(Encoding.UTF8.GetString(frame.GetBuffer(), 0, (int)frame.Length));
                    }
                    oversized = false;
                    frame.SetLength(0);
                }
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                reason = ex is OperationCanceledException ? "connection aborted" : "connection lost: " + ex.Message;
            }
            finally
            {
                Volatile.Write(ref _finished, 1);
                Outgoing.Writer.TryComplete();
                _stop.Cancel();
                try
                {
                    _owner.OnClosed(this, reason);
                }
                finally
                {
                    _received.TrySetResult();
                }
            }
        }
    }
}
