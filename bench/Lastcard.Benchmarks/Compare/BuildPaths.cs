namespace Lastcard.Benchmarks.Compare;

/// <summary>
/// The built executables the comparisons start: the benchmark project references them, so they are built in
/// the same configuration beside their projects.
/// </summary>
public sealed class BuildPaths
{
    private BuildPaths(string root, string configuration)
    {
        Root = root;
        Configuration = configuration;
    }

    /// <summary>The repository root (the folder holding Lastcard.sln).</summary>
    public string Root { get; }

    /// <summary>Release or Debug, as this program was built.</summary>
    public string Configuration { get; }

    /// <summary>The game's executable.</summary>
    public string Game => Executable("src/Lastcard.Desktop", "Lastcard");

    /// <summary>The bare Raylib probe.</summary>
    public string BareProbe => Executable("bench/Lastcard.BareProbe", "Lastcard.BareProbe");

    /// <summary>The game server.</summary>
    public string Server => Executable("src/Lastcard.Server", "Lastcard.Server");

    /// <summary>The load-test bots.</summary>
    public string LoadBot => Executable("tools/Lastcard.LoadBot", "Lastcard.LoadBot");

    /// <summary>The content folder.</summary>
    public string Content => Path.Combine(Root, "content");

    /// <summary>Finds the repository from this program's own folder (bin/CONFIG/TFM under bench/).</summary>
    public static BuildPaths Locate()
    {
        var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = baseDir.Parent?.Name ?? "Release";
        for (DirectoryInfo? d = baseDir; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Lastcard.sln")))
            {
                return new BuildPaths(d.FullName, configuration);
            }
        }
        throw new InvalidOperationException($"No Lastcard.sln above {baseDir.FullName}.");
    }

    private string Executable(string project, string name)
    {
        string file = Path.Combine(Root, project, "bin", Configuration, "net10.0", OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(file))
        {
            throw new FileNotFoundException($"{file} is missing; build it with: dotnet build -c {Configuration} {project}", file);
        }
        return file;
    }
}
