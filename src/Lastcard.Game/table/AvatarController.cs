using System.Globalization;
using System.Text;

namespace Lastcard.Game.Table;

/// <summary>
/// Shows a layered avatar described by an avatar code (nine two-digit layer values).
/// </summary>
public partial class AvatarController
{
    private static readonly (int Min, int Max)[] LayerRanges =
    {
        (1, 8), (1, 7), (0, 6), (1, 11), (1, 11), (0, 12), (0, 31), (0, 9), (0, 5),
    };

    /// <summary>The generator random avatar codes draw from; the app seeds it at start.</summary>
    public static Random random = new();

    /// <summary>A new random avatar code: nine values, each uniform in its layer's range, two digits each.</summary>
    public static string getRandomAvatar()
    {
        var sb = new StringBuilder(18);
        foreach ((int min, int max) in LayerRanges)
        {
            sb.Append(random.Next(min, max + 1).ToString("D2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
