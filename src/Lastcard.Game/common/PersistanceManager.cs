using Lastcard.Platform.Hosting;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Common;

/// <summary>
/// The player's profile and the two device settings, as process-wide fields mirrored key by key in the
/// preference store. <see cref="readData"/> loads, <see cref="writeData"/> writes every field.
/// </summary>
public static class PersistanceManager
{
    /// <summary>Unused by the game; stored back as it is.</summary>
    public static string userID = string.Empty;

    /// <summary>The device id every server message carries.</summary>
    public static string deviceID = string.Empty;

    /// <summary>The balance as decimal text, as the server sent it.</summary>
    public static string credits = string.Empty;

    /// <summary>The player's name.</summary>
    public static string userName = string.Empty;

    /// <summary>Sound on.</summary>
    public static bool soundsEnabled;

    /// <summary>The player's avatar code.</summary>
    public static string avatarCode = string.Empty;

    /// <summary>The table's lighting effect on.</summary>
    public static bool dynamicLighting;

    /// <summary>No login has been confirmed on this device yet.</summary>
    public static bool isFirstStart;

    /// <summary>The table's hints (playable cards lifted, reasons for refused cards); on unless switched off.</summary>
    public static bool hintsEnabled = true;

    /// <summary>The table's animation speed.</summary>
    public static Table.AnimationSpeed animationSpeed = Table.AnimationSpeed.Normal;

    /// <summary>The computer opponents' level in local games.</summary>
    public static Lastcard.Core.Players.Difficulty difficulty = Lastcard.Core.Players.Difficulty.Normal;

    /// <summary>The store the profile lives in; set by the app at start.</summary>
    public static IKeyValueStore? store;

    static PersistanceManager() => ProcessStatics.Register(reset);

    private static IKeyValueStore Store => store ?? throw new InvalidOperationException("The profile store is not set up.");

    /// <summary>Loads the store into the fields; keys that are missing leave their fields unchanged.</summary>
    public static void readData()
    {
        if (Globals.isDebug)
        {
            return;
        }
        IKeyValueStore s = Store;
        if (s.HasKey("userID"))
        {
            userID = s.GetString("userID");
        }
        if (s.HasKey("deviceID"))
        {
            deviceID = s.GetString("deviceID");
        }
        if (s.HasKey("credits"))
        {
            credits = s.GetString("credits");
        }
        if (s.HasKey("userName"))
        {
            userName = s.GetString("userName");
        }
        if (s.HasKey("avatarCode"))
        {
            avatarCode = s.GetString("avatarCode");
        }
        if (s.HasKey("soundsEnabled"))
        {
            soundsEnabled = s.GetInt("soundsEnabled") == 1;
        }
        if (s.HasKey("dynamicLighting"))
        {
            dynamicLighting = s.GetInt("dynamicLighting") == 1;
        }
        isFirstStart = !s.HasKey("isFirstStart") || s.GetInt("isFirstStart") == 1;
        hintsEnabled = !s.HasKey("hints") || s.GetInt("hints") == 1;
        if (s.HasKey("animationSpeed") && Enum.IsDefined((Table.AnimationSpeed)s.GetInt("animationSpeed")))
        {
            animationSpeed = (Table.AnimationSpeed)s.GetInt("animationSpeed");
        }
        if (s.HasKey("difficulty") && Enum.IsDefined((Lastcard.Core.Players.Difficulty)s.GetInt("difficulty")))
        {
            difficulty = (Lastcard.Core.Players.Difficulty)s.GetInt("difficulty");
        }
    }

    /// <summary>Writes every field to the store.</summary>
    public static void writeData()
    {
        IKeyValueStore s = Store;
        s.SetString("userID", userID);
        s.SetString("deviceID", deviceID);
        s.SetString("credits", credits);
        s.SetString("userName", userName);
        s.SetString("avatarCode", avatarCode);
        s.SetInt("soundsEnabled", soundsEnabled ? 1 : 0);
        s.SetInt("dynamicLighting", dynamicLighting ? 1 : 0);
        s.SetInt("isFirstStart", isFirstStart ? 1 : 0);
        s.SetInt("hints", hintsEnabled ? 1 : 0);
        s.SetInt("animationSpeed", (int)animationSpeed);
        s.SetInt("difficulty", (int)difficulty);
    }

    /// <summary>Back to process-start values (tests and a fresh app in the same process).</summary>
    public static void reset()
    {
        userID = deviceID = credits = userName = avatarCode = string.Empty;
        soundsEnabled = dynamicLighting = isFirstStart = false;
        hintsEnabled = true;
        animationSpeed = Table.AnimationSpeed.Normal;
        difficulty = Lastcard.Core.Players.Difficulty.Normal;
        store = null;
    }
}
