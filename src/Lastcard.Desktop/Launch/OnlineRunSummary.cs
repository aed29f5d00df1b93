using System.Globalization;
using Lastcard.Game.Online;

namespace Lastcard.Desktop.Launch;

/// <summary>The online games of one run, summed up in one line at its end.</summary>
public sealed class OnlineRunSummary
{
    private int _printed;

    /// <summary>Online games that ended (won, lost or given up by the others).</summary>
    public int Games { get; private set; }

    /// <summary>Games the local player won.</summary>
    public int Won { get; private set; }

    /// <summary>Games the local player lost.</summary>
    public int Lost { get; private set; }

    /// <summary>Counts one ended game.</summary>
    public void Add(OnlineGameResult result)
    {
        Games++;
        if (result == OnlineGameResult.Finished)
        {
            Won++;
        }
        else if (result == OnlineGameResult.Lost)
        {
            Lost++;
        }
    }

    /// <summary>"online games=G won=W lost=L hashChecks=N mismatches=M".</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"online games={Games} won={Won} lost={Lost} hashChecks={OnlineGameStats.hashChecks} mismatches={OnlineGameStats.hashMismatches}");

    /// <summary>Writes the line once, however often the end of the run is signalled.</summary>
    public void PrintOnce(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (Interlocked.Exchange(ref _printed, 1) != 0)
        {
            return;
        }
        output.WriteLine(Line());
        output.Flush();
    }
}
