using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Lastcard.Core.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lastcard.Game.Tests.Online;

/// <summary>
/// A game server stand-in on a real loopback WebSocket: it records every frame the client sends (and checks
/// its signature), answers the login, and sends whatever a test scripts. It serves only its own client, on a path
/// of its own.
/// </summary>
public sealed class ScriptedPeer : IAsyncDisposable
{
    private readonly string _signingKey;
    private readonly ConcurrentQueue<WebSocket> _sockets = new();
    private readonly List<PeerFrame> _received = new();

    // The peer's own path: a port freed by another process (a server killed mid-test) can be handed to this peer
    // while that server's clients are still reconnecting to it; on the usual path they would log in here and their
    // frames would pass for the rig's own.
    private readonly string _path = "/socket/" + Guid.NewGuid().ToString("N");
    private WebApplication? _web;

    private ScriptedPeer(string signingKey)
    {
        _signingKey = signingKey;
    }

    /// <summary>The port the peer listens on (kept across restarts).</summary>
    public int Port { get; private set; }

    /// <summary>The client's endpoint.</summary>
    public string Url => $"ws://127.0.0.1:{Port}{_path}";

    /// <summary>The answer to "login"; null sends none.</summary>
    public bool? LoginAnswer { get; set; } = true;

    /// <summary>Extra replies by received action: the returned texts are sent back in order.</summary>
    public Func<PeerFrame, IEnumerable<string>>? Script { get; set; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections;

    /// <summary>Starts a peer on a free loopback port.</summary>
    public static async Task<ScriptedPeer> StartAsync(string signingKey)
    {
        var peer = new ScriptedPeer(signingKey);
        await peer.ListenAsync(0);
        return peer;
    }

    /// <summary>Every frame received so far.</summary>
    public IReadOnlyList<PeerFrame> Received
    {
        get
        {
            lock (_received)
            {
                return _received.ToArray();
            }
        }
    }

    /// <summary>The received frames of one action.</summary>
    public IReadOnlyList<PeerFrame> Of(string action) => Received.Where(f => f.Envelope?.Action == action).ToArray();

    /// <summary>Forgets the frames received so far.</summary>
    public void ClearReceived()
    {
        lock (_received)
        {
            _received.Clear();
        }
    }

    /// <summary>Sends a message with a raw JSON payload (or none) to every open connection.</summary>
    public void Send(string action, string? payloadJson = null) =>
        SendRaw(payloadJson is null ? $"{{\"action\":\"{action}\"}}" : $"{{\"action\":\"{action}\",\"payload\":{payloadJson}}}");

    /// <summary>Sends a text frame as it is.</summary>
    public void SendRaw(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        foreach (WebSocket ws in _sockets)
        {
            if (ws.State == WebSocketState.Open)
            {
                lock (ws)
                {
                    ws.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
                }
            }
        }
    }

    /// <summary>Drops every connection at once and stops listening, like a crashed server.</summary>
    public async Task KillAsync()
    {
        while (_sockets.TryDequeue(out WebSocket? ws))
        {
            ws.Abort();
        }
        if (_web != null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _web.StopAsync(cts.Token);
            await _web.DisposeAsync();
            _web = null;
        }
    }

    /// <summary>Listens again on the same port.</summary>
    public Task RestartAsync() => ListenAsync(Port);

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await KillAsync();

    private async Task ListenAsync(int port)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        WebApplication web = builder.Build();
        web.UseWebSockets();
        web.Map(_path, async (HttpContext ctx) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                ctx.Response.StatusCode = 400;
                return;
            }
            using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
            Interlocked.Increment(ref Connections);
            _sockets.Enqueue(ws);
            await ServeAsync(ws);
        });
        await web.StartAsync();
        _web = web;
        string address = web.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    private async Task ServeAsync(WebSocket ws)
    {
        var buffer = new byte[128 * 1024];
        try
        {
            while (ws.State == WebSocketState.Open)
            {
                int length = 0;
                WebSocketReceiveResult r;
                do
                {
                    r = await ws.ReceiveAsync(new ArraySegment<byte>(buffer, length, buffer.Length - length), CancellationToken.None);
                    length += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    return;
                }
                string text = Encoding.UTF8.GetString(buffer, 0, length);
                var frame = new PeerFrame(text, EnvelopeReader.Read(text).Envelope, _signingKey);
                lock (_received)
                {
                    _received.Add(frame);
                }
                var replies = new List<string>();
                if (frame.Envelope?.Action == ProtocolActions.Login && LoginAnswer is bool answer)
                {
                    replies.Add($"{{\"action\":\"loginresponse\",\"payload\":{{\"confirm\":{(answer ? "true" : "false")}}}}}");
                }
                if (Script != null)
                {
                    replies.AddRange(Script(frame));
                }
                foreach (string reply in replies)
                {
                    lock (ws)
                    {
                        ws.SendAsync(Encoding.UTF8.GetBytes(reply), WebSocketMessageType.Text, true, CancellationToken.None).GetAwaiter().GetResult();
                    }
                }
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The test dropped the connection.
        }
    }
}

/// <summary>One frame the client sent, read and checked.</summary>
public sealed class PeerFrame
{
    public PeerFrame(string text, ReceivedEnvelope? envelope, string signingKey)
    {
        Text = text;
        Envelope = envelope;
        SignatureValid = envelope?.StringPayload is { } p && envelope.Action is { } a
            && MessageSigner.Verify(envelope.DeviceId, a, signingKey, envelope.MessageCount, EnvelopeWriter.WritePayloadText(p), envelope.Hash);
    }

    public string Text { get; }

    public ReceivedEnvelope? Envelope { get; }

    public bool SignatureValid { get; }

    public string? Param(string key) => Envelope?.StringPayload?.Get(key);

    public override string ToString() => $"{Envelope?.Action}#{Envelope?.MessageCount}";
}
