using Lastcard.Server.Sessions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Net;

/// <summary>Accepts WebSocket connections at "/socket" and runs each as a player session.</summary>
internal static class SocketEndpoint
{
    public static async Task HandleAsync(HttpContext http, ServerContext ctx, CancellationToken stopping)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var log = ctx.Loggers.CreateLogger("Lastcard.Connection");
        using var socket = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new ClientConnection(socket, new MessageVerifier(ctx.Options.ApiKey),
            new RateLimiter(ctx.Options.RateLimitPerSecond, ctx.Options.RateLimitBurst), log);
        var session = new PlayerSession(ctx, connection);
        ctx.ConnectionOpened();
        log.LogDebug("Connection {Connection} opened", connection.Id);
        try
        {
            await connection.RunAsync(m =>
            {
                try
                {
                    session.Handle(m);
                }
                catch (Exception ex)
                {
                    log.LogError(ex, "Handling a message of {Device} failed", session.ShortId);
                    connection.Close(System.Net.WebSockets.WebSocketCloseStatus.InternalServerError, "server error");
                }
            }, stopping).ConfigureAwait(false);
        }
        finally
        {
            ctx.ConnectionClosed();
            session.Disconnected();
            log.LogDebug("Connection {Connection} closed", connection.Id);
        }
    }
}
