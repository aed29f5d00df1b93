/*
 * Routes the command line to one of three runs and hands back its exit code, which for the harness
 * is 0 whatever it measured.
 */
namespace Lastcard.Benchmarks;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Contains("--compare"))
        {
            var settings = Compare.CompareSettings.Parse(args, Compare.BuildPaths.Locate());
            return Compare.CompareCommand.Run(settings, Console.Out, Console.Error);
        }
        // Counts only as the first argument, whereas --compare wins from any position.
        if (args.Length > 0 && args[0] == "--quick")
        {
            return QuickRun.Run();
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
