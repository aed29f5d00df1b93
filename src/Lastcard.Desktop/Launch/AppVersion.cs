namespace Lastcard.Desktop.Launch;

/// <summary>The program's version, set once in the build (Directory.Build.props).</summary>
public static class AppVersion
{
    /// <summary>The version, e.g. "0.4.0" (without the source-control suffix the build adds to the assembly's).</summary>
    public static string Current => ProductVersion.Text;
}
