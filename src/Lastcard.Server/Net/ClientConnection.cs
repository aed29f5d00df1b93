using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Lastcard.Core.Protocol;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Net;

/// <summary>
/// One WebSocket connection: reads frames, refuses (and closes on) anything that fails the size,
/// rate, format or verification checks, hands accepted messages to its handler in order, and
/// sends queued messages from a single writer so game code never waits on the network.
/// </summary>
internal sealed class ClientConnection : IPlayerChannel
{
    private const int MaxQueuedMessages = 2000;
    private static long nextId;

    private readonly WebSocket socket;
    private readonly ILogger log;
    private readonly RateLimiter rateLimiter;
    private readonly Channel<byte[]> outbox = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private int outCount;
    private int queued;
    private int closeRequested;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "bye";

    public ClientConnection(WebSocket socket, MessageVerifier verifier, RateLimiter rateLimiter, ILogger log)
    {
        this.socket = socket;
        Verifier = verifier;
        this.rateLimiter = rateLimiter;
        this.log = log;
        Id = "c" + Interlocked.Increment(ref nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A short id for logs.</summary>
    public string Id { get; }

    public MessageVerifier Verifier { get; }

    public bool IsClosing => Volatile.Read(ref closeRequested) != 0;

    /// <inheritdoc />
    public void Send(string action, Action<Utf8JsonWriter>? payload = null)
    {
        if (IsClosing)
        {
            return;
        }
        byte[] bytes = ServerMessageWriter.Write(action, Interlocked.Increment(ref outCount), payload);
        if (Interlocked.Increment(ref queued) > MaxQueuedMessages)
        {
            log.LogWarning("Closing {Connection}: client is not reading ({Device})", Id, LogText.ShortId(Verifier.DeviceId));
            Close(WebSocketCloseStatus.PolicyViolation, "not reading");
            return;
        }
        outbox.Writer.TryWrite(bytes);
    }

    /// <summary>Ends the connection after the queued messages have gone out.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref closeRequested, 1) != 0)
        {
            return;
        }
        closeStatus = status;
        closeReason = reason;
        outbox.Writer.TryComplete();
    }

    /// <summary>Runs the connection until it closes; <paramref name="handle"/> receives each accepted message.</summary>
    public async Task RunAsync(Action<ReceivedEnvelope> handle, CancellationToken stopping)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping);
        Task sending = SendLoopAsync(cts.Token);
        try
        {
            await ReceiveLoopAsync(handle, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Close(WebSocketCloseStatus.EndpointUnavailable, "server stopping");
        }
        catch (WebSocketException)
        {
            // The peer vanished; treated like a close.
        }
        Close(closeStatus, closeReason);
        // Give the writer a moment to flush and send the close frame, and the peer a moment to answer it; then abort.
        await Task.WhenAny(sending, Task.Delay(TimeSpan.FromSeconds(2), CancellationToken.None)).ConfigureAwait(false);
        await AwaitPeerCloseAsync().ConfigureAwait(false);
        cts.Cancel();
        if (socket.State != WebSocketState.Closed)
        {
            socket.Abort();
        }
        try
        {
            await sending.ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AwaitPeerCloseAsync()
    {
        if (socket.State != WebSocketState.CloseSent)
        {
            return;
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        var scratch = new byte[1024];
        try
        {
            while (socket.State == WebSocketState.CloseSent)
            {
                var r = await socket.ReceiveAsync(scratch.AsMemory(), timeout.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
        }
    }

    private async Task ReceiveLoopAsync(Action<ReceivedEnvelope> handle, CancellationToken ct)
    {
        byte[] buffer = new byte[4096];
        while (!IsClosing && socket.State == WebSocketState.Open)
        {
            int total = 0;
            ValueWebSocketReceiveResult r;
            do
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > ProtocolConstants.MaxFrameBytes)
                    {
                        Refuse("frame too large", WebSocketCloseStatus.MessageTooBig);
                        return;
                    }
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, ProtocolConstants.MaxFrameBytes + 1));
                }
                r = await socket.ReceiveAsync(buffer.AsMemory(total), ct).ConfigureAwait(false);
                total += r.Count;
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    return;
                }
            }
            while (!r.EndOfMessage);
            if (total > ProtocolConstants.MaxFrameBytes)
            {
                Refuse("frame too large", WebSocketCloseStatus.MessageTooBig);
                return;
            }
            if (r.MessageType != WebSocketMessageType.Text)
            {
                Refuse("binary frame", WebSocketCloseStatus.PolicyViolation);
                return;
            }
            if (!rateLimiter.TryTake())
            {
                Refuse("rate limit exceeded", WebSocketCloseStatus.PolicyViolation);
                return;
            }
            EnvelopeReadResult read = EnvelopeReader.Read(buffer.AsMemory(0, total));
            if (!read.Succeeded)
            {
                Refuse(read.Error!, WebSocketCloseStatus.PolicyViolation);
                return;
            }
            string? refusal = Verifier.Verify(read.Envelope!);
            if (refusal != null)
            {
                Refuse(refusal, WebSocketCloseStatus.PolicyViolation);
                return;
            }
            handle(read.Envelope!);
        }
    }

    private void Refuse(string reason, WebSocketCloseStatus status)
    {
        log.LogWarning("Refused message on {Connection} from {Device}: {Reason}", Id, LogText.ShortId(Verifier.DeviceId), reason);
        Close(status, reason);
    }

    private async Task SendLoopAsync(CancellationToken ct)
    {
        var reader = outbox.Reader;
        while (await reader.WaitToReadAsync(ct).ConfigureAwait(false))
        {
            while (reader.TryRead(out byte[]? bytes))
            {
                Interlocked.Decrement(ref queued);
                if (socket.State != WebSocketState.Open)
                {
                    continue;
                }
                await socket.SendAsync(bytes, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
            }
        }
        if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            await socket.CloseOutputAsync(closeStatus, closeReason, ct).ConfigureAwait(false);
        }
    }
}
