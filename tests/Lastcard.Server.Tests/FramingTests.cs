using System.Net.WebSockets;
using System.Text;
using Lastcard.Core.Protocol;

namespace Lastcard.Server.Tests;

/// <summary>How a message arrives in frames: split or long, it is read whole; a binary one closes the connection.</summary>
public class FramingTests
{
    [Theory]
    [InlineData(20_000, 700)] // longer than a first read's buffer, in many pieces
    [InlineData(0, 1)] // a short one, byte by byte
    [InlineData(0, 100_000)] // a short one, in one piece
    public async Task A_login_in_pieces_is_read_whole(int padding, int piece)
    {
        await using var server = await TestServer.StartAsync();
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(server.Server.SocketUrl, CancellationToken.None);
        var payload = new MessagePayload();
        if (padding > 0)
        {
            payload.addParameter("pad", new string('é', padding / 2));
        }
        byte[] login = Encoding.UTF8.GetBytes(MessageSigner.WriteSigned("FRAMES-1", ProtocolActions.Login, payload, 1, server.Key));

        for (int at = 0; at < login.Length; at += piece)
        {
            int length = Math.Min(piece, login.Length - at);
            await socket.SendAsync(login.AsMemory(at, length), WebSocketMessageType.Text, at + length == login.Length, CancellationToken.None);
        }

        string answer = await ReceiveTextAsync(socket);
        Assert.Contains("\"action\":\"" + ProtocolActions.LoginResponse + "\"", answer);
        Assert.Contains("\"confirm\":true", answer);

        // A binary frame is refused, whatever it holds.
        byte[] next = Encoding.UTF8.GetBytes(MessageSigner.WriteSigned("FRAMES-1", ProtocolActions.Ping, new MessagePayload(), 2, server.Key));
        await socket.SendAsync(next, WebSocketMessageType.Binary, true, CancellationToken.None);
        while (socket.State == WebSocketState.Open)
        {
            await ReceiveTextAsync(socket);
        }
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, socket.CloseStatus);
    }

    private static async Task<string> ReceiveTextAsync(ClientWebSocket socket)
    {
        var buffer = new byte[4096];
        using var text = new MemoryStream();
        ValueWebSocketReceiveResult r;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        do
        {
            r = await socket.ReceiveAsync(buffer.AsMemory(), timeout.Token);
            text.Write(buffer, 0, r.Count);
        }
        while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(text.ToArray());
    }
}
