/*
 * Passes the arguments unchanged to LoadRun.MainAsync, whose result becomes the process exit code.
 */
namespace Lastcard.LoadBot;

internal static class Program
{
    private static Task<int> Main(string[] args) => LoadRun.MainAsync(args);
}
