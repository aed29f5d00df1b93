/*
 * Reads the command line, then runs each generator in turn against one ContentSink, which writes
 * the files and records their names. Preview sheets are made at the end, only when asked for. Main
 * returns 0 on success and 2 for bad arguments; it catches no exceptions, so a failing generator
 * stops the run with the output part written.
 */
using Lastcard.ContentGen.Avatars;
using Lastcard.ContentGen.Cards;
using Lastcard.ContentGen.Infrastructure;
using Lastcard.ContentGen.Sounds;
using Lastcard.ContentGen.Table;
using Lastcard.ContentGen.Text;
using Lastcard.ContentGen.Ui;

namespace Lastcard.ContentGen;

/// <summary>Regenerates every picture, sound, font and text table the game loads.</summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        string? output = null;
        string? sheets = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard sends a flag without a value to the default case, where it is
                // rejected. A repeated flag overwrites the earlier value.
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                case "--sheets" when i + 1 < args.Length:
                    sheets = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown argument '{args[i]}'.");
                    return Usage();
            }
        }

        if (output is null)
        {
            return Usage();
        }

        var sink = new ContentSink(output);
        using var fonts = Fonts.Locate(sink.Root);
        var licence = FontSet.ReadLicence(sink.Root);
        // Must follow the font and licence reads, because it deletes the fonts folder they may
        // have come from.
        sink.Clean(["Graphics", "Sounds", "localization", "fonts"], ["README.md", "manifest.txt"]);
        CardSet.Generate(sink, fonts);
        TableSet.Generate(sink, fonts);
        AvatarSet.Generate(sink);
        UiSet.Generate(sink, fonts);
        SoundSet.Generate(sink);
        TextTableSet.Generate(sink);
        FontSet.Generate(sink, fonts, licence);
        DocsWriter.WriteReadme(sink);
        // Runs after the generators, when the sink's resource list holds everything they wrote.
        DocsWriter.WriteManifest(sink);

        if (sheets is not null)
        {
            Sheets.Write(sink, sheets);
        }

        Console.WriteLine($"Wrote {sink.Files.Count} files ({sink.Resources.Count} resources) to {sink.Root}.");
        return 0;
    }

    /// <summary>
    /// Returns the exit code so that Main can print the help and stop in one statement.
    /// </summary>
    private static int Usage()
    {
        Console.Error.WriteLine("usage: Lastcard.ContentGen --out <content folder> [--sheets <preview folder>]");
        return 2;
    }
}
