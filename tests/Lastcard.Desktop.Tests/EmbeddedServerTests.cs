/*
 * Starts real built-in servers and checks how they choose a port, are shared between clients, keep
 * their record and create accounts. Servers of one test meet through the record file in a common
 * data folder, which BuiltInServerInstance reads and writes. A test begins a server, awaits its
 * readiness and only then uses its address. Whatever was started is noted in lists, which the
 * clean-up works through before it deletes the folder.
 */
using System.Net;
using System.Net.Sockets;
using Lastcard.Desktop.Launch;
using Lastcard.Server.Hosting;

namespace Lastcard.Desktop.Tests;

/// <summary>The built-in server is this user's own: found by its recorded instance, else started on a free port.</summary>
public sealed class EmbeddedServerTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no record is carried from
    /// one case to the next.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("lastcard-builtin-").FullName;
    private readonly List<EmbeddedServer> _started = new();
    private readonly List<IAsyncDisposable> _squatters = new();

    public enum Squatter
    {
        AnotherUsersServer,
        AnotherProgram,
    }

    private EmbeddedServer Begin(int preferredPort = 0)
    {
        EmbeddedServer server = EmbeddedServer.Begin(_data, ServerKeyFile.NewKey(), preferredPort);
        // Noted at once, so the server is stopped even when a later assertion fails.
        _started.Add(server);
        return server;
    }

    /// <summary>
    /// Ready can yield null instead of an address; that becomes a test failure here, and a wait of
    /// over 30 seconds ends in a timeout.
    /// </summary>
    private static async Task<Uri> ReadyAsync(EmbeddedServer server) =>
        await server.Ready.WaitAsync(TimeSpan.FromSeconds(30)) ?? throw new Xunit.Sdk.XunitException("no built-in server");

    // Something listening on a loopback port that is not this user's server.
    private async Task<int> SquatAsync(Squatter kind)
    {
        if (kind == Squatter.AnotherUsersServer)
        {
            string dir = Directory.CreateTempSubdirectory("lastcard-other-user-").FullName;
            // A genuine game server, but with its own folder, key and instance id, so only its
            // identity sets it apart. Port 0 lets the system pick a free port, which is read back
            // from the running server.
            RunningGameServer other = await GameServerHost.StartAsync(new ServerOptions
            {
                Url = "http://127.0.0.1:0",
                DatabasePath = Path.Combine(dir, "server.db"),
                ApiKey = ServerKeyFile.NewKey(),
                InstanceId = BuiltInServerInstance.NewId(),
                MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
            });
            _squatters.Add(other);
            return other.Url.Port;
        }
        // Connections to this listener succeed, but nothing ever replies, so a probe has to give
        // up by its own time limit.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _squatters.Add(new Stoppable(listener.Stop));
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Theory]
    [InlineData(Squatter.AnotherUsersServer)]
    [InlineData(Squatter.AnotherProgram)]
    public async Task A_port_held_by_anything_else_is_passed_over_for_a_free_one_that_the_record_then_names(Squatter kind)
    {
        int taken = await SquatAsync(kind);
        // The record of an earlier run points at the port someone else now holds.
        new BuiltInServerInstance(BuiltInServerInstance.NewId(), taken).Write(_data);

        // Both the record and the preferred port now lead to the occupied port.
        EmbeddedServer ours = Begin(preferredPort: taken);
        Uri address = await ReadyAsync(ours);

        Assert.True(ours.IsRunning);
        Assert.NotEqual(taken, address.Port);
        BuiltInServerInstance record = BuiltInServerInstance.Read(_data)!;
        Assert.Equal(address.Port, record.Port);
        Assert.True(await record.AnswersAsync(TimeSpan.FromSeconds(5)), "our own server answers with the recorded instance");
        // Only the port is changed and the instance id stays, so a listening port alone must not
        // count as an answer.
        Assert.False(await (record with { Port = taken }).AnswersAsync(TimeSpan.FromSeconds(1)), "the squatter does not answer as ours");
    }

    [Fact]
    public async Task A_second_client_of_the_same_user_joins_the_running_server_and_the_owner_forgets_it_when_it_stops()
    {
        EmbeddedServer first = Begin();
        Uri address = await ReadyAsync(first);

        // The second client finds the first server through the shared folder. It gets the same
        // address but runs nothing itself, so stopping it must leave the record in place; only the
        // owner's stop removes it.
        EmbeddedServer second = Begin();
        Assert.Equal(address, await ReadyAsync(second));
        Assert.False(second.IsRunning);

        second.Stop();
        Assert.NotNull(BuiltInServerInstance.Read(_data));
        first.Stop();
        Assert.False(first.IsRunning);
        Assert.Null(BuiltInServerInstance.Read(_data));
    }

    [Fact]
    public async Task The_record_is_readable_by_its_owner_only_and_a_broken_one_counts_as_none()
    {
        EmbeddedServer server = Begin();
        await ReadyAsync(server);
        string path = Path.Combine(_data, BuiltInServerInstance.FileName);
        // File.GetUnixFileMode is not supported on Windows.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        // The samples cover an empty file, cut-off JSON, a wrong root type, an absent port, port 0
        // and an instance that is not a string.
        foreach (string broken in new[] { "", "{", "[]", """{"instance":"x"}""", """{"instance":"x","port":0}""", """{"instance":7,"port":80}""" })
        {
            File.WriteAllText(path, broken);
            Assert.Null(BuiltInServerInstance.Read(_data));
        }
    }

    [Fact]
    public async Task Every_profile_on_this_machine_gets_an_account_however_many_there_are()
    {
        // The stand-alone server grants at most 10 new accounts per address and hour; the built-in one has no public to guard against.
        string key = ServerKeyFile.NewKey();
        // Begun directly rather than through the helper, because the logins below must be signed
        // with the same key.
        EmbeddedServer server = EmbeddedServer.Begin(_data, key, 0);
        _started.Add(server);
        Uri socket = await ReadyAsync(server);

        // Twelve logins exceed the limit of 10, and the new Guid in each name makes each one a new
        // account.
        for (int i = 0; i < 12; i++)
        {
            using var ws = new System.Net.WebSockets.ClientWebSocket();
            await ws.ConnectAsync(socket, CancellationToken.None);
            string login = Lastcard.Core.Protocol.MessageSigner.WriteSigned("profile-" + i + "-" + Guid.NewGuid().ToString("N"),
                Lastcard.Core.Protocol.ProtocolActions.Login, Array.Empty<KeyValuePair<string, string>>(), 1, key);
            await ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(login), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
            var buffer = new byte[8192];
            var r = await ws.ReceiveAsync(buffer, new CancellationTokenSource(5000).Token);
            string answer = System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
            Assert.Contains(Lastcard.Core.Protocol.ProtocolActions.LoginResponse, answer);
            // White space is removed first, so the layout of the JSON does not matter.
            Assert.Contains("\"confirm\":true", string.Concat(answer.Where(c => !char.IsWhiteSpace(c))));
        }
    }

    public async ValueTask DisposeAsync()
    {
        // The servers stop before the folder that holds their data is deleted. Some were already
        // stopped by their test, so Stop has to bear a second call.
        foreach (EmbeddedServer s in _started)
        {
            s.Stop();
        }
        foreach (IAsyncDisposable s in _squatters)
        {
            await s.DisposeAsync();
        }
        Directory.Delete(_data, recursive: true);
    }

    private sealed class Stoppable(Action stop) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            stop();
            return ValueTask.CompletedTask;
        }
    }
}
