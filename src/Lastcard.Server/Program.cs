using Lastcard.Server.Hosting;

namespace Lastcard.Server;

/// <summary>The stand-alone server: dotnet run --project src/Lastcard.Server -- --urls http://127.0.0.1:8080 --db PATH</summary>
internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        ServerOptions options;
        try
        {
            options = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
            options.Validate();
        }
        catch (Exception ex) when (ex is ArgumentException or FormatException or IOException)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Usage: --urls http://127.0.0.1:PORT --db PATH [--api-key-file FILE] [--starting-balance N] [--computer-fill-after SECONDS] [--seed N] [--json-logs]");
            return 2;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        await using var server = await GameServerHost.StartAsync(options, stop.Token);
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
