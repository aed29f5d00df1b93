using System.Buffers;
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
    private const int InitialReceiveBuffer = 1024;
    private static long nextId;

    private readonly WebSocket socket;
    private readonly ILogger log;
    private readonly RateLimiter rateLimiter;
    private readonly TimeProvider time;
    private readonly Action<string>? refused;
    private readonly TaskCompletionSource closeAsked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Never fuller than MaxQueuedMessages: the connection closes first. Bounded because its queue starts empty and
    // grows as needed, where the unbounded one starts with room for 32 and keeps it: most connections wait with
    // nothing queued, and every open one carries its queue.
    private readonly Channel<byte[]> outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueuedMessages + 1) { SingleReader = true });
    private int outCount;
    private int queued;
    private int closeRequested;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private string closeReason = "bye";
    private long lastReceivedAt;
    private int loggedIn;

    public ClientConnection(WebSocket socket, MessageVerifier verifier, RateLimiter rateLimiter, ILogger log, TimeProvider? time = null, string remoteAddress = "-", Action<string>? refused = null)
    {
        this.socket = socket;
        Verifier = verifier;
        this.rateLimiter = rateLimiter;
        this.log = log;
        this.time = time ?? TimeProvider.System;
        this.refused = refused;
        RemoteAddress = remoteAddress;
        OpenedAt = this.time.GetTimestamp();
        lastReceivedAt = OpenedAt;
        Id = "c" + Interlocked.Increment(ref nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The peer's address, for limits and logs.</summary>
    public string RemoteAddress { get; }

    /// <summary>When the connection was accepted (a timestamp of its time provider).</summary>
    public long OpenedAt { get; }

    /// <summary>When the last frame arrived; while a message is handled, when that message arrived.</summary>
    public long LastReceivedAt => Interlocked.Read(ref lastReceivedAt);

    public bool IsLoggedIn => Volatile.Read(ref loggedIn) != 0;

    /// <summary>Marks the connection logged in; true the first time.</summary>
    public bool MarkLoggedIn() => Interlocked.Exchange(ref loggedIn, 1) == 0;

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
        // Numbered and queued in one step: grains' deliveries and the session's own answers come from different threads.
        lock (outbox)
        {
            Enqueue(ServerMessageWriter.Write(action, ++outCount, payload));
        }
    }

    /// <inheritdoc />
    public void Send(string action, byte[]? payloadJson)
    {
        if (IsClosing)
        {
            return;
        }
        lock (outbox)
        {
            Enqueue(ServerMessageWriter.Write(action, ++outCount, payloadJson));
        }
    }

    private void Enqueue(byte[] bytes)
    {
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
        closeAsked.TrySetResult();
    }

    /// <summary>
    /// Runs the connection until it closes; <paramref name="handle"/> receives each accepted message, and the next
    /// one is read once it has completed, so messages are handled one at a time and in order.
    /// It ends when the peer closes or vanishes, or soon after <see cref="Close"/>: the queued messages and the
    /// close frame go out, the peer gets <paramref name="closeGrace"/> to answer, and then the socket is cut.
    /// </summary>
    public async Task RunAsync(Func<ReceivedEnvelope, ValueTask> handle, TimeSpan closeGrace)
    {
        using var cts = new CancellationTokenSource();
        Task sending = SendLoopAsync(cts.Token);
        Task receiving = ReceiveLoopAsync(handle, cts.Token);
        await Task.WhenAny(receiving, closeAsked.Task).ConfigureAwait(false);
        Close(closeStatus, closeReason);
        // Each wait's timer goes as soon as its task is done: a connection that closed cleanly leaves none behind
        // for the grace period (thousands of them after a burst of closes).
        await Settled(sending, closeGrace).ConfigureAwait(false);
        await Settled(receiving, closeGrace).ConfigureAwait(false);
        cts.Cancel();
        if (socket.State != WebSocketState.Closed)
        {
            socket.Abort();
        }
        foreach (var t in new[] { sending, receiving })
        {
            try
            {
                await t.ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // The peer vanished or was cut; treated like a close.
            }
        }
    }

    /// <summary>Completes when <paramref name="task"/> has, however it ended, or after <paramref name="limit"/>.</summary>
    private Task Settled(Task task, TimeSpan limit)
        => task.IsCompleted ? Task.CompletedTask : task.WaitAsync(limit, time).ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    private async Task ReceiveLoopAsync(Func<ReceivedEnvelope, ValueTask> handle, CancellationToken ct)
    {
        // Reads on after a close was asked for, discarding, so the peer's answering close frame is seen.
        while (socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            // Waits for the next frame with no buffer at all: an open connection mostly waits, and thousands of them
            // would each hold one for good. The buffer is borrowed only while a message is read.
            ValueWebSocketReceiveResult r = await socket.ReceiveAsync(Memory<byte>.Empty, ct).ConfigureAwait(false);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                return;
            }
            EnvelopeReadResult read;
            // Clients send short messages (a login is a few hundred bytes); the buffer grows for a longer one.
            byte[] buffer = ArrayPool<byte>.Shared.Rent(InitialReceiveBuffer);
            try
            {
                int total = 0;
                bool tooLarge = false;
                while (!r.EndOfMessage)
                {
                    if (total == buffer.Length)
                    {
                        if (buffer.Length > ProtocolConstants.MaxFrameBytes)
                        {
                            // Read to the end of the frame and drop it, so the close that follows reaches a peer still sending.
                            tooLarge = true;
                            total = 0;
                        }
                        else
                        {
                            byte[] larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, ProtocolConstants.MaxFrameBytes + 1));
                            buffer.AsSpan(0, total).CopyTo(larger);
                            ArrayPool<byte>.Shared.Return(buffer);
                            buffer = larger;
                        }
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(total), ct).ConfigureAwait(false);
                    total += r.Count;
                    if (r.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                }
                Interlocked.Exchange(ref lastReceivedAt, time.GetTimestamp());
                if (IsClosing)
                {
                    continue;
                }
                if (tooLarge || total > ProtocolConstants.MaxFrameBytes)
                {
                    Refuse("frame too large", WebSocketCloseStatus.MessageTooBig, "frame_too_large");
                    continue;
                }
                if (r.MessageType != WebSocketMessageType.Text)
                {
                    Refuse("binary frame", WebSocketCloseStatus.PolicyViolation, "binary_frame");
                    continue;
                }
                if (!rateLimiter.TryTake())
                {
                    Refuse("rate limit exceeded", WebSocketCloseStatus.PolicyViolation, "rate_limit");
                    continue;
                }
                // The envelope keeps nothing of the buffer: its fields are strings of their own.
                read = EnvelopeReader.ReadStrings(buffer.AsMemory(0, total));
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (!read.Succeeded)
            {
                Refuse(read.Error!, WebSocketCloseStatus.PolicyViolation, "bad_message");
                continue;
            }
            string? refusal = Verifier.Verify(read.Envelope!);
            if (refusal != null)
            {
                Refuse(refusal, WebSocketCloseStatus.PolicyViolation, "bad_message");
                continue;
            }
            await handle(read.Envelope!).ConfigureAwait(false);
        }
    }

    /// <summary>Logs the refusal once and closes; <paramref name="kind"/> is a fixed word for the metrics, never peer text.</summary>
    private void Refuse(string reason, WebSocketCloseStatus status, string kind)
    {
        if (IsClosing)
        {
            return;
        }
        refused?.Invoke(kind);
        log.LogWarning("Refused message on {Connection} from {Device}: {Reason}", Id, LogText.ShortId(Verifier.DeviceId), reason);
        Close(status, reason);
    }

    private async Task SendLoopAsync(CancellationToken ct)
    {
        var reader = outbox.Reader;
        // The wait takes no token: the queue ends with the close (Close completes it), and a wait that can be
        // cancelled costs an allocation every time the queue runs empty, which is after nearly every message.
        while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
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
