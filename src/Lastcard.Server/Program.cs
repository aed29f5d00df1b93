/*
 * Turns the command line and environment into options, then either audits the store and exits or
 * runs the game server until it is told to stop. Control passes in one direction through Main:
 * options, signal handlers, start, wait, bounded stop. The exit code carries the outcome: 0 for
 * help, a clean stop or a balanced audit, 1 for a failed start, a stop that overran or an
 * unbalanced audit, 2 for unusable options or no database file to audit.
 */
using System.Runtime.InteropServices;
using Lastcard.Server.Hosting;
using Lastcard.Server.Storage;

namespace Lastcard.Server;

/// <summary>The stand-alone server: dotnet Lastcard.Server.dll --urls http://127.0.0.1:8080 --db PATH (see --help).</summary>
internal static class Program
{
    /// <summary>How long a stop may take before the process gives up waiting and ends anyway.</summary>
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(9);

    private static async Task<int> Main(string[] args)
    {
        NativeHeap.KeepFreedMemoryReturned();
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            Console.Out.Write(ServerConfiguration.Usage());
            return 0;
        }
        bool audit = args.Contains("--audit");
        ServerOptions options;
        try
        {
            options = ServerConfiguration.Load(args.Where(a => a != "--audit").ToList(), Environment.GetEnvironmentVariables(), AppContext.BaseDirectory);
            // Runs ahead of Validate, so an audit does not depend on the options passing the
            // checks a server start needs.
            if (audit)
            {
                return Audit(options);
            }
            options.Validate();
        }
        catch (Exception ex) when (ex is ServerConfigurationException or ArgumentException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --help to see every option and its default.");
            return 2;
        }

        // Continuations run asynchronously so that the signal handler returns at once instead of
        // running the shutdown on its own thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            // The process ends when the drain is done, not when the signal arrives.
            context.Cancel = true;
            // A repeated signal finds the result already set and changes nothing.
            stop.TrySetResult();
        }
        // Registered before the start, so a signal that arrives while the server is starting is
        // remembered and stops it once it is up.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var quit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);

        RunningGameServer server;
        try
        {
            server = await GameServerHost.StartAsync(options).ConfigureAwait(false);
        }
        catch (Npgsql.NpgsqlException ex)
        {
            // Npgsql's messages name the server and the failure, never the password.
            Console.Error.WriteLine($"The PostgreSQL ledger could not be opened: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (IsBindFailure(ex) || IsBindFailure(ex.InnerException))
        {
            Console.Error.WriteLine($"The server could not listen: {ex.Message} (see --urls, --silo-port, --gateway-port, --advertise-address, --silo-listen-address).");
            return 1;
        }
        // A server that ends by itself takes the same stop path as a signal.
        await Task.WhenAny(stop.Task, server.Completion).ConfigureAwait(false);
        Task stopping = server.StopAsync();
        if (await Task.WhenAny(stopping, Task.Delay(StopLimit)).ConfigureAwait(false) != stopping)
        {
            Console.Error.WriteLine("The server did not stop in time.");
            return 1;
        }
        // Already complete here; awaiting it rethrows a failed stop, which would otherwise return
        // 0.
        await stopping.ConfigureAwait(false);
        return 0;
    }

    private static bool IsBindFailure(Exception? ex) => ex is Microsoft.AspNetCore.Connections.AddressInUseException or System.Net.Sockets.SocketException;

    /// <summary>Prints the credit audit of the database: every balance (the house's included) plus open escrow must equal every grant.</summary>
    private static int Audit(ServerOptions options)
    {
        if (options.PostgresConnectionString is null && !File.Exists(options.DatabasePath))
        {
            Console.Error.WriteLine($"No database at {options.DatabasePath}.");
            return 2;
        }
        var a = GameServerHost.OpenStore(options).Audit();
        // The house figure is part of the balances and is not added again: balances 900 (house
        // 300) and open escrow 100 print as 1000.
        Console.WriteLine($"audit: balances {a.Balances} (house {a.HouseBalance}) + open escrow {a.OpenEscrow} = {a.Balances + a.OpenEscrow}; granted {a.Granted}; unsettled games {a.UnsettledGames}; {(a.Balanced ? "balanced" : "NOT BALANCED")}");
        return a.Balanced ? 0 : 1;
    }
}
