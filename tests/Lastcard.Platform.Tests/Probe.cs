/*
 * Counts the calls to a node's hooks and, when given a journal, writes ready and destroyed entries
 * to it. Several probes can share one list, which then shows the order of calls across nodes.
 * Updates and ticks are only counted.
 */
using Lastcard.Platform.Scene;

namespace Lastcard.Platform.Tests;

/// <summary>A node that records its hooks into a shared journal and can be told to fail.</summary>
internal class Probe : Node
{
    private readonly List<string>? _journal;

    public Probe(string name, List<string>? journal = null) : base(name)
    {
        _journal = journal;
    }

    public int Updates { get; private set; }

    public int Ticks { get; private set; }

    public int Readies { get; private set; }

    public int Destroys { get; private set; }

    public bool FailUpdate { get; set; }

    public bool FailTick { get; set; }

    public Action? OnEachUpdate { get; set; }

    protected internal override void OnReady()
    {
        Readies++;
        _journal?.Add("ready " + Name);
    }

    protected internal override void OnUpdate(float dt)
    {
        Updates++;
        // Runs after the count has gone up, so a callback sees Updates as 1 during the first
        // update. If it throws, FailUpdate is not looked at.
        OnEachUpdate?.Invoke();
        if (FailUpdate)
        {
            throw new InvalidOperationException("update failed in " + Name);
        }
    }

    protected internal override void OnFixedTick()
    {
        // Counted before the throw, so a failing probe still shows how often it was called.
        Ticks++;
        if (FailTick)
        {
            throw new InvalidOperationException("tick failed in " + Name);
        }
    }

    protected internal override void OnDestroyed()
    {
        Destroys++;
        _journal?.Add("destroyed " + Name);
    }
}
