using BenchmarkDotNet.Attributes;

namespace Lastcard.Benchmarks;

/// <summary>One frame of a busy table: 200 nodes, 300 running tweens. Goals: under 100 µs, nothing allocated.</summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    private TableScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = TableScene.Build();

    [Benchmark]
    public void SteadyFrame() => _scene.Frame();
}
