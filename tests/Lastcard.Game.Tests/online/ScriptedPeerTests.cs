using System.Net.WebSockets;
using System.Text;

namespace Lastcard.Game.Tests.Online;

public sealed class ScriptedPeerTests
{
    // A server killed by another test process frees its port, and the OS may give that very port to the next peer
    // while the dead server's clients keep reconnecting to it. Their logins must not pass for the rig client's.
    [Fact]
    public async Task A_stray_client_on_the_peers_port_is_turned_away()
    {
        await using GameRig g = await GameRig.StartAsync();
        using var stray = new ClientWebSocket();

        var at = new Uri($"ws://127.0.0.1:{g.Rig.Peer.Port}/socket");
        Exception? refused = await Record.ExceptionAsync(async () =>
        {
            await stray.ConnectAsync(at, CancellationToken.None);
            string login = "{\"deviceid\":\"STRAY\",\"action\":\"login\",\"payload\":{},\"messagecount\":1,\"hash\":\"0\",\"api\":2}";
            await stray.SendAsync(Encoding.UTF8.GetBytes(login), WebSocketMessageType.Text, true, CancellationToken.None);
        });

        Assert.IsType<WebSocketException>(refused);
        Assert.Equal(1, g.Rig.Peer.Connections);
        Assert.Empty(g.SettledSends());
    }
}
