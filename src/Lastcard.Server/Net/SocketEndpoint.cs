using System.Net;
using Lastcard.Server.Sessions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lastcard.Server.Net;

/// <summary>Accepts WebSocket connections at "/socket" and runs each as a player session.</summary>
internal static class SocketEndpoint
{
    /// <summary>How long a closing connection waits for its last messages to go out, and then for the peer's close.</summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    public static async Task HandleAsync(HttpContext http, ServerContext ctx)
    {
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        var log = ctx.ConnectionLog;
        string address = AddressOf(http.Connection.RemoteIpAddress);
        // Refused before the upgrade, so a flood costs no WebSocket and no session.
        if (ctx.Admit(address) is { } refusal)
        {
            log.LogWarning("Refused a connection from {Address}: {Reason}", address, refusal);
            ctx.Metrics.Refused(refusal);
            http.Response.StatusCode = refusal == "too_many_from_address" ? StatusCodes.Status429TooManyRequests : StatusCodes.Status503ServiceUnavailable;
            return;
        }
        ClientConnection? connection = null;
        try
        {
            using var socket = await http.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            connection = new ClientConnection(socket, new MessageVerifier(ctx.Options.ApiKey),
                new RateLimiter(ctx.Options.RateLimitPerSecond, ctx.Options.RateLimitBurst), log, ctx.Time, address, ctx.Metrics.MessageRefused);
            var session = new PlayerSession(ctx, connection);
            ctx.Opened(connection);
            if (log.IsEnabled(LogLevel.Debug))
            {
                log.LogDebug("Connection {Connection} opened from {Address}", connection.Id, address);
            }
            try
            {
                await connection.RunAsync(async m =>
                {
                    try
                    {
                        await session.HandleAsync(m).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is Orleans.Runtime.SiloUnavailableException or Orleans.Runtime.OrleansMessageRejectionException or TimeoutException)
                    {
                        // A node of the cluster went away under the call (its grains come back elsewhere): the client
                        // reconnects and carries on, as after any dropped connection.
                        log.LogWarning(ex, "The cluster did not answer a message of {Device}; its connection closes", session.ShortId);
                        connection.Close(System.Net.WebSockets.WebSocketCloseStatus.EndpointUnavailable, "try again");
                    }
                    catch (Exception ex)
                    {
                        log.LogError(ex, "Handling a message of {Device} failed", session.ShortId);
                        connection.Close(System.Net.WebSockets.WebSocketCloseStatus.InternalServerError, "server error");
                    }
                }, CloseGrace).ConfigureAwait(false);
            }
            finally
            {
                await session.DisconnectedAsync().ConfigureAwait(false);
                if (log.IsEnabled(LogLevel.Debug))
                {
                    log.LogDebug("Connection {Connection} closed", connection.Id);
                }
            }
        }
        finally
        {
            if (connection != null)
            {
                ctx.Closed(connection, address);
            }
            else
            {
                ctx.Rejected(address);
            }
        }
    }

    /// <summary>The peer's address as text; an IPv4 address seen through an IPv6 socket counts as the IPv4 one.</summary>
    private static string AddressOf(IPAddress? ip)
        => ip is null ? "-" : (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
}
