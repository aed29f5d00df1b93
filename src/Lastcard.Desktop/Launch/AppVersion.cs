using System.Reflection;

namespace Lastcard.Desktop.Launch;

/// <summary>The program's version, set once in the build (Directory.Build.props) and read from the assembly.</summary>
public static class AppVersion
{
    /// <summary>The version, e.g. "0.4.0" (a source-control suffix the build adds is left out).</summary>
    public static string Current { get; } = Read();

    private static string Read()
    {
        string? informational = typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational))
        {
            return typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }
}
