/*
 * Finds benchmark classes by reflection in the assembly that holds FrameBenchmark and turns each
 * benchmark method into a test case named "Type.Method". Each case builds a fresh instance and
 * calls global set-up, iteration set-up, the body, iteration clean-up and global clean-up in that
 * order. A separate fact checks that the search still finds a known benchmark.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;

namespace Lastcard.Benchmarks.Tests;

/// <summary>
/// Every benchmark's set-up and body, run once the way the harness would, so a set-up that throws or a body
/// that fails is caught by the test suite rather than by the next person who runs the benchmarks.
/// </summary>
public sealed class BenchmarkSetupTests
{
    public static TheoryData<string> Benchmarks()
    {
        var data = new TheoryData<string>();
        foreach (Type t in BenchmarkTypes())
        {
            foreach (MethodInfo m in t.GetMethods().Where(m => m.GetCustomAttribute<BenchmarkAttribute>() != null))
            {
                data.Add($"{t.Name}.{m.Name}");
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Benchmarks))]
    public void Each_benchmark_sets_up_and_runs_once(string name)
    {
        string[] parts = name.Split('.');
        // Single makes simple type names a key: two benchmark classes with the same name in
        // different namespaces would throw here.
        Type type = BenchmarkTypes().Single(t => t.Name == parts[0]);
        object instance = Activator.CreateInstance(type)!;
        // This stays outside the try, so global clean-up is skipped when global set-up throws, but
        // runs when a later step does.
        Invoke<GlobalSetupAttribute>(type, instance);
        try
        {
            Invoke<IterationSetupAttribute>(type, instance);
            type.GetMethod(parts[1])!.Invoke(instance, null);
            Invoke<IterationCleanupAttribute>(type, instance);
        }
        finally
        {
            Invoke<GlobalCleanupAttribute>(type, instance);
        }
    }

    [Fact]
    public void The_benchmark_assembly_has_benchmarks_to_check()
    {
        Assert.Contains(BenchmarkTypes(), t => t.Name == nameof(TableUpdateBenchmark));
    }

    private static IEnumerable<Type> BenchmarkTypes() => typeof(FrameBenchmark).Assembly.GetTypes()
        .Where(t => t.IsClass && !t.IsAbstract && t.GetMethods().Any(m => m.GetCustomAttribute<BenchmarkAttribute>() != null));

    /// <summary>
    /// Calls the public methods carrying the attribute, and does nothing when there are none, so
    /// set-up and clean-up stay optional.
    /// </summary>
    private static void Invoke<TAttribute>(Type type, object instance) where TAttribute : Attribute
    {
        foreach (MethodInfo m in type.GetMethods().Where(m => m.GetCustomAttribute<TAttribute>() != null))
        {
            try
            {
                m.Invoke(instance, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                // Reflection wraps what a method throws; rethrowing the inner exception this way
                // reports the real error with its original stack trace.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
    }
}
