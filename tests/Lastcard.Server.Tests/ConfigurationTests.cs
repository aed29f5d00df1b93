/*
 * Checks how the server's settings are read, merged, validated and shown, and how the built server
 * exits when it cannot start. Most tests go through the Load helper, which hands the configuration
 * code a made-up environment and a private directory, so neither the machine's own variables nor
 * its settings file take part. Bad input is caught at two stages: text that cannot be read as a
 * setting fails in Load with a ServerConfigurationException, while a readable but unacceptable
 * value passes Load and fails in Validate with an ArgumentException. The last tests run the server
 * as a separate process and look at its exit code and output.
 */
using Lastcard.Core.Players;
using System.Collections;
using Lastcard.Server.Hosting;

namespace Lastcard.Server.Tests;

/// <summary>Settings come from appsettings.json, then LASTCARD_ variables, then the command line; bad ones stop the start.</summary>
public sealed class ConfigurationTests : IDisposable
{
    /// <summary>
    /// Load puts this key into the environment of each call, and the tests search messages and
    /// printed settings for it to show that it does not leak.
    /// </summary>
    private const string Key = "0123456789abcdef0123456789ABCDEF";
    /// <summary>
    /// xUnit builds a new instance for each test case, so a settings file written by one case is
    /// not seen by the next.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lastcard-config-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Runs the configuration code on the three sources at once: the settings file is written only
    /// when its text is given, and the variables start from the key alone. An entry in env with the
    /// key's own variable name would replace that key.
    /// </summary>
    private ServerOptions Load(string[] args, string? file = null, params (string Name, string Value)[] env)
    {
        if (file != null)
        {
            File.WriteAllText(Path.Combine(dir, ServerConfiguration.SettingsFileName), file);
        }
        var variables = new Hashtable { [ServerConfiguration.KeyVariable] = Key };
        foreach (var (name, value) in env)
        {
            variables[name] = value;
        }
        return ServerConfiguration.Load(args, variables, dir);
    }

    /// <summary>
    /// Pins the defaults: what is asserted here beyond the address, database and key was set by no
    /// source. Changing a default on purpose means changing it here, and for the lobby fill also in
    /// the precedence and help tests below.
    /// </summary>
    [Fact]
    public void Started_with_only_an_address_and_a_database_the_server_fills_lobbies_and_limits_new_accounts()
    {
        var o = Load(["--urls", "http://127.0.0.1:9001", "--db", "x.db"]);

        Assert.Equal(TimeSpan.FromSeconds(15), o.ComputerFillAfter);
        Assert.Equal(10, o.MaxNewAccountsPerHour);
        Assert.Equal(TimeSpan.FromSeconds(10), o.LoginTimeout);
        Assert.Equal(TimeSpan.FromSeconds(30), o.IdleTimeout);
        Assert.Equal(1000, o.MaxPendingConnections);
        Assert.Equal(64, o.MaxConnectionsPerAddress);
        Assert.Equal("http://127.0.0.1:9001", o.Url);
        Assert.Equal("x.db", o.DatabasePath);
        Assert.Equal(Key, o.ApiKey);
        o.Validate();
    }

    /// <summary>
    /// Covers both the name's case and the order of sources: "Easy" as an argument beats "Hard" in
    /// the environment, and with neither given the level is Normal.
    /// </summary>
    [Theory]
    [InlineData(null, null, Difficulty.Normal)]
    [InlineData("hard", null, Difficulty.Hard)]
    [InlineData("Easy", "Hard", Difficulty.Easy)]
    [InlineData(null, "Hard", Difficulty.Hard)]
    public void The_computer_level_is_normal_unless_set_by_name_in_any_case(string? arg, string? env, Difficulty expected)
    {
        var o = Load(arg is null ? [] : ["--computer-level", arg], null, env is null ? [] : [("LASTCARD_COMPUTER_LEVEL", env)]);
        Assert.Equal(expected, o.ComputerLevel);
    }

    /// <summary>
    /// "off" and "0" are different settings: off gives null, meaning no fill time at all, while 0
    /// gives a TimeSpan of zero.
    /// </summary>
    [Theory]
    [InlineData("off", null)]
    [InlineData("OFF", null)]
    [InlineData("2.5", 2.5)]
    [InlineData("0", 0.0)]
    public void Computer_fill_takes_seconds_or_off(string value, double? seconds)
    {
        var o = Load(["--computer-fill-after", value]);

        Assert.Equal(seconds is { } s ? TimeSpan.FromSeconds(s) : null, o.ComputerFillAfter);
    }

    /// <summary>
    /// An "off" counts as a value and not as a gap. With 7 in the file and off in the environment
    /// the result is null, not 7; with off in the environment and 4 on the command line it is 4.
    /// With no source set, the default of 15 seconds remains.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, 15.0)]
    [InlineData("7", null, null, 7.0)]
    [InlineData("7", "5", null, 5.0)]
    [InlineData("7", "5", "3", 3.0)]
    [InlineData(null, "off", "4", 4.0)]
    [InlineData("7", "off", null, null)]
    public void The_command_line_wins_over_the_environment_which_wins_over_the_file(string? file, string? env, string? arg, double? expected)
    {
        // The doubled dollar sign makes single braces plain JSON and double braces the inserted
        // value. The number is written as a quoted string here, so the file accepts "7" as well as
        // the bare numbers used in a later test.
        var o = Load(
            arg is null ? [] : ["--computer-fill-after", arg],
            file is null ? null : $$"""{ "ComputerFillAfter": "{{file}}" }""",
            env is null ? [] : [("LASTCARD_COMPUTER_FILL_AFTER", env)]);

        Assert.Equal(expected is { } s ? TimeSpan.FromSeconds(s) : null, o.ComputerFillAfter);
    }

    /// <summary>
    /// A Hashtable tells upper from lower case in its keys, so the lower-case name reaches Load as
    /// it stands and the matching there has to ignore case.
    /// </summary>
    [Theory]
    [InlineData("LASTCARD_MAX_NEW_ACCOUNTS_PER_HOUR", "3")]
    [InlineData("LASTCARD_MaxNewAccountsPerHour", "3")]
    [InlineData("lastcard_max_new_accounts_per_hour", "3")]
    public void Environment_variables_name_a_setting_in_capitals_or_by_its_property(string name, string value)
    {
        Assert.Equal(3, Load([], null, (name, value)).MaxNewAccountsPerHour);
    }

    [Fact]
    public void Flags_without_a_value_are_on_and_the_file_may_set_any_setting()
    {
        // The flag is followed directly by another option, which must not be swallowed as its
        // value: JsonLogs becomes true and Seed still reads 4. The file's 0.5 is in seconds, hence
        // 500 milliseconds.
        var o = Load(["--json-logs", "--seed", "4"], """{ "MaxPlayers": 3, "LoginTimeout": 0.5, "MinimumLogLevel": "Warning" }""");

        Assert.True(o.JsonLogs);
        Assert.Equal(4, o.Seed);
        Assert.Equal(3, o.MaxPlayers);
        Assert.Equal(TimeSpan.FromMilliseconds(500), o.LoginTimeout);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Warning, o.MinimumLogLevel);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("Host=db.example;Username=lastcard;Password=Sesame-42;Database=ledger", "Host=db.example;Username=lastcard;Password=(set);Database=ledger")]
    [InlineData("Host=db.example;Username=lastcard;Database=ledger", "Host=db.example;Username=lastcard;Database=ledger")]
    public void The_settings_as_text_show_every_setting_but_never_the_key_nor_a_database_password(string? postgres, string? shown)
    {
        var o = Load(["--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "s.db"), "--seed", "4", .. (postgres is null ? Array.Empty<string>() : ["--postgres", postgres])]);

        string text = o.ToString();

        Assert.DoesNotContain(Key, text, StringComparison.Ordinal);
        // Part of the password is searched for, so a password printed only in part is caught too.
        Assert.DoesNotContain("Sesame", text, StringComparison.Ordinal);
        Assert.Contains("ApiKey = (set)", text, StringComparison.Ordinal);
        Assert.Contains("Seed = 4", text, StringComparison.Ordinal);
        Assert.Contains("Url = http://127.0.0.1:0", text, StringComparison.Ordinal);
        Assert.Equal(postgres, o.PostgresConnectionString);
        // Only the password's value is replaced, and a connection string without one gains no
        // "(set)". The closing comma matters when nothing was configured: null is inserted as
        // empty text, so the line must read "PostgresConnectionString = ," with nothing in
        // between.
        Assert.Contains($"PostgresConnectionString = {shown},", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_key_may_come_from_a_file_named_by_a_setting()
    {
        string keyFile = Path.Combine(dir, "key.txt");
        File.WriteAllText(keyFile, "ZYXWVUTSRQPONMLKJIHGFEDCBA987654\n");

        // Load has also put the other key into the environment, so this shows that the named file
        // wins over the variable. The file ends in a line break that must not become part of the
        // key.
        var o = Load(["--api-key-file", keyFile]);

        Assert.Equal("ZYXWVUTSRQPONMLKJIHGFEDCBA987654", o.ApiKey);
    }

    /// <summary>
    /// Each row holds the arguments, the settings file's text and a piece the message must contain.
    /// An unknown name is refused in the file just as on the command line, and the last row is JSON
    /// cut off in the middle, where the message can only name the file.
    /// </summary>
    public static TheoryData<string[], string?, string> Refused => new()
    {
        { ["--bogus", "1"], null, "--bogus" },
        { ["--max-players", "many"], null, "--max-players" },
        { ["--login-timeout", "soon"], null, "--login-timeout" },
        { ["--idle-timeout", "off"], null, "--idle-timeout" },
        { ["--log-level", "Loud"], null, "--log-level" },
        { ["--computer-level", "Expert"], null, "--computer-level" },
        { ["--db"], null, "--db needs a value" },
        { ["--api-key", Key], null, "LASTCARD_API_KEY" },
        { ["--api-key-file", "/nonexistent/key"], null, "--api-key-file" },
        { [], """{ "MaxPlayer": 3 }""", "MaxPlayer" },
        { [], """{ "ApiKey": "x" }""", "signing key" },
        { [], """{ "MaxPlayers": """, "appsettings.json" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Unusable_settings_are_refused_with_a_message_naming_them_and_never_the_key(string[] args, string? file, string named)
    {
        // The row that passes the key on the command line is where the second check bites, since
        // there the refused value is the key itself.
        var ex = Assert.Throws<ServerConfigurationException>(() => Load(args, file));

        Assert.Contains(named, ex.Message);
        Assert.DoesNotContain(Key, ex.Message);
    }

    [Theory]
    [InlineData("--max-players", "5")]
    [InlineData("--max-pending-connections", "-1")]
    [InlineData("--turn-pause", "-1")]
    [InlineData("--login-timeout", "0")]
    [InlineData("--urls", "http://0.0.0.0:8080")]
    [InlineData("--impatience-after", "40")]
    [InlineData("--computer-level", "7")]
    public void Values_out_of_range_fail_validation_naming_the_setting(string name, string value)
    {
        // Load stands outside the assertion, so these values must be readable. That is the
        // difference between "--computer-level 7", which gets through as a number and fails
        // validation, and "Expert", which Load refuses.
        var o = Load([name, value]);

        var ex = Assert.Throws<ArgumentException>(o.Validate);

        Assert.Contains(name, ex.Message);
    }

    /// <summary>
    /// A null second item means the arguments pass validation; otherwise it is text the message
    /// must contain. Where two settings conflict, as with a probe timeout of 3 and a maximum of 2,
    /// the row also fixes which of them gets the blame.
    /// </summary>
    public static TheoryData<string[], string?> Addresses => new()
    {
        { [], null },
        { ["--postgres", "Host=db.example", "--advertise-address", "127.0.0.2"], null },
        // Addresses of no host here (documentation ranges): fine when translated to a bound one, refused when bound.
        { ["--postgres", "Host=db.example", "--advertise-address", "2001:db8::5", "--silo-listen-address", "::"], null },
        { ["--postgres", "Host=db.example", "--advertise-address", "192.0.2.5", "--silo-listen-address", "0.0.0.0"], null },
        { ["--postgres", "Host=db.example", "--advertise-address", "192.0.2.5"], "--silo-listen-address 0.0.0.0" },
        { ["--postgres", "Host=db.example", "--advertise-address", "node1.example"], "--advertise-address" },
        { ["--postgres", "Host=db.example", "--advertise-address", "localhost"], "--advertise-address" },
        // Short forms the system parser reads as some other address.
        { ["--postgres", "Host=db.example", "--advertise-address", "10.5"], "--advertise-address" },
        { ["--postgres", "Host=db.example", "--advertise-address", "167772165"], "--advertise-address" },
        { ["--postgres", "Host=db.example", "--advertise-address", "0.0.0.0"], "--advertise-address" },
        { ["--postgres", "Host=db.example", "--advertise-address", "239.1.2.3"], "--advertise-address" },
        { ["--postgres", "Host=db.example", "--silo-listen-address", "any"], "--silo-listen-address" },
        // A single node's silo has no one to talk to beyond the host.
        { ["--advertise-address", "10.0.0.5"], "--advertise-address" },
        { ["--silo-listen-address", "0.0.0.0"], "--silo-listen-address" },
        { ["--probe-timeout", "0"], "--probe-timeout" },
        { ["--missed-probes", "0"], "--missed-probes" },
        { ["--death-votes", "0"], "--death-votes" },
        { ["--probe-timeout", "3", "--max-probe-timeout", "2"], "--max-probe-timeout" },
        { ["--membership-refresh", "0.5"], "--membership-refresh" },
        { ["--defunct-expiration", "1"], "--defunct-expiration" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_node_advertises_an_ip_address_and_a_single_node_only_loopback(string[] args, string? refused)
    {
        var o = Load(["--db", "x.db", .. args]);

        if (refused is null)
        {
            o.Validate();
        }
        else
        {
            Assert.Contains(refused, Assert.Throws<ArgumentException>(o.Validate).Message);
        }
    }

    [Fact]
    public void Help_lists_every_setting_with_its_default()
    {
        string usage = ServerConfiguration.Usage();

        foreach (var (property, setting) in ServerConfiguration.Settings)
        {
            // The space after the name keeps a setting from matching a longer one that starts the
            // same way, and Single fails on a missing line as well as on a repeated one.
            string line = usage.Split('\n').Single(l => l.TrimStart().StartsWith("--" + setting.Name + " ", StringComparison.Ordinal));
            // ApiKeyFile is the one setting allowed to have no default in its help line.
            Assert.True(line.Contains("[default: ", StringComparison.Ordinal) || line.Contains("(default: ", StringComparison.Ordinal) || property.Name == nameof(ServerOptions.ApiKeyFile), line);
        }
        Assert.Contains("--computer-fill-after SECONDS|off", usage);
        Assert.Contains("[default: 15]", usage.Split('\n').Single(l => l.Contains("--computer-fill-after", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_ledger_that_cannot_be_reached_stops_the_start_with_a_message_that_holds_no_password()
    {
        using var server = ServerProcess.Start(Key, "--urls", "http://127.0.0.1:0", "--postgres", "Host=127.0.0.1;Port=1;Username=lastcard;Password=Sesame-42;Database=ledger");

        Assert.True(server.Process.WaitForExit(30000));
        Assert.Equal(1, server.Process.ExitCode);
        // The wait with a timeout can return before redirected output has been read to its end;
        // the wait without one also waits for that, so the lines checked next are complete.
        server.Process.WaitForExit();
        Assert.Contains(server.Output, l => l.Contains("The PostgreSQL ledger could not be opened", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Output, l => l.Contains("Sesame", StringComparison.Ordinal));
    }

    [Fact]
    public void A_port_already_taken_stops_the_start_with_exit_1_and_a_message()
    {
        // Port 0 lets the system pick a free port, and the listener keeps it occupied until the
        // test ends, so the silo's bind is sure to collide.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        string port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = ServerProcess.Start(Key, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "s.db"), "--silo-port", port);
        // The silo's own account of the failed bind.
        server.ExpectError("Address already in use");

        Assert.True(server.Process.WaitForExit(30000));
        server.Process.WaitForExit();
        Assert.Equal(1, server.Process.ExitCode);
        Assert.Contains(server.Output, l => l.StartsWith("The server could not listen: ", StringComparison.Ordinal) && l.Contains("--silo-port", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Output, l => l.Contains("Unhandled exception", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--max-players", "9")]
    [InlineData("--computer-fill-after", "never")]
    public void The_built_server_exits_2_on_a_bad_value(string name, string value)
    {
        using var server = ServerProcess.Start(Key, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(dir, "s.db"), name, value);

        Assert.True(server.Process.WaitForExit(20000));
        Assert.Equal(2, server.Process.ExitCode);
        server.Process.WaitForExit();
        Assert.Contains(server.Output, l => l.Contains(name, StringComparison.Ordinal));
        // The settings are refused before the database is created, so a mistyped start leaves no
        // file behind.
        Assert.False(File.Exists(Path.Combine(dir, "s.db")));
    }
}
