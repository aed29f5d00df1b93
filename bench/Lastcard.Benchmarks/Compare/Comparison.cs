using System.Globalization;

namespace Lastcard.Benchmarks.Compare;

/// <summary>How a figure is judged against its baseline.</summary>
public enum GoalKind
{
    /// <summary>Ours may take at most the goal times the baseline (times, memory): ratio = ours / base.</summary>
    AtMostTimesBase,

    /// <summary>Ours must reach at least the goal times the baseline (throughput): ratio = ours / base.</summary>
    AtLeastTimesBase,

    /// <summary>Ours must stay under an absolute limit; the baseline is shown beside it.</summary>
    UnderLimit,

    /// <summary>Shown for the record against its baseline; no goal to miss.</summary>
    Report,
}

/// <summary>One printed line: a figure of ours, its baseline and the goal.</summary>
public sealed record ComparisonLine(string Name, double Ours, double Base, string Unit, GoalKind Kind, double Goal)
{
    /// <summary>Ours divided by the baseline (0 when the baseline is 0 or too close to it to divide by).</summary>
    public double Ratio => Math.Abs(Base) < 1e-3 ? 0 : Ours / Base;

    /// <summary>True when the goal is met.</summary>
    public bool Ok => Kind switch
    {
        GoalKind.AtMostTimesBase => Base > 0 && Ratio <= Goal,
        GoalKind.AtLeastTimesBase => Base > 0 && Ratio >= Goal,
        GoalKind.UnderLimit => Ours < Goal,
        _ => true,
    };

    /// <summary>"NAME ours=X base=Y ratio=R goal=G ok" (or "short").</summary>
    public override string ToString()
    {
        string goal = Kind switch
        {
            GoalKind.AtMostTimesBase => F("<={0:0.00}x", Goal),
            GoalKind.AtLeastTimesBase => F(">={0:0.00}x", Goal),
            GoalKind.UnderLimit => F("<{0:0.##}{1}", Goal, Unit),
            _ => "report",
        };
        return F("{0} ours={1}{2} base={3}{2} ratio={4:0.00} goal={5} {6}", Name, Figure(Ours), Unit, Figure(Base), Ratio, goal, Ok ? "ok" : "short");
    }

    private static string Figure(double v) => v >= 1000 ? F("{0:0}", v) : v >= 10 ? F("{0:0.0}", v) : F("{0:0.00}", v);

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
