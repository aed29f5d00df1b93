/*
 * Checks how the static PersistanceManager saves the player's profile to a key-value store and
 * reads it back. The usual path is to set the fields, call writeData, flush the store, reset the
 * fields, and read again through a new store on the same file. In-memory stores serve the tests
 * that need only single keys. Further tests cover damaged or leftover files and debug mode. As the
 * profile is static, it is reset before and after each test.
 */
using Lastcard.Game.Common;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Storage;

namespace Lastcard.Game.Tests.Shell;

public sealed class ProfileStoreTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so each one works in its own directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("lastcard-profile-").FullName;
    private readonly LogCapture _log = Log.Capture();

    public ProfileStoreTests() => ShellRig.ResetStatics();

    /// <summary>
    /// The profiles folder does not exist at first, so saving has to create it.
    /// </summary>
    private string StorePath => Path.Combine(_dir, "profiles", "p.json");

    public static TheoryData<bool, bool, bool> Flags => new() { { true, true, true }, { false, false, false }, { true, false, true }, { false, true, false } };

    [Theory]
    [MemberData(nameof(Flags))]
    public void Every_field_survives_a_save_and_a_fresh_load_from_the_file(bool sounds, bool lighting, bool firstStart)
    {
        PersistanceManager.store = new FileKeyValueStore(StorePath);
        // The name holds a non-ASCII letter, quotes, an equals sign and a tab, to show that the
        // file format escapes them. The avatar code begins with a zero, which would be lost if it
        // were stored as a number.
        SetAll("U-1", "DEV-2", "1234", "Zoë = \"quoted\"\ttab", "010203040506070809", sounds, lighting, firstStart);
        PersistanceManager.writeData();
        PersistanceManager.store.Flush();

        // Both the fields and the store are replaced before reading, so the values can only come
        // from the file. That is also why Flush has to come first.
        PersistanceManager.reset();
        PersistanceManager.store = new FileKeyValueStore(StorePath);
        PersistanceManager.readData();

        Assert.Equal(("U-1", "DEV-2", "1234", "Zoë = \"quoted\"\ttab", "010203040506070809"),
            (PersistanceManager.userID, PersistanceManager.deviceID, PersistanceManager.credits, PersistanceManager.userName, PersistanceManager.avatarCode));
        Assert.Equal((sounds, lighting, firstStart), (PersistanceManager.soundsEnabled, PersistanceManager.dynamicLighting, PersistanceManager.isFirstStart));
    }

    /// <summary>
    /// Only exactly 1 counts as true; 2 and -1 are read as false, unlike a test for non-zero.
    /// </summary>
    [Theory]
    [InlineData("soundsEnabled", 2, false)]
    [InlineData("soundsEnabled", 1, true)]
    [InlineData("isFirstStart", 0, false)]
    [InlineData("isFirstStart", 1, true)]
    [InlineData("dynamicLighting", -1, false)]
    public void A_flag_reads_true_only_from_a_stored_one(string key, int stored, bool expected)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(key, stored);
        PersistanceManager.store = store;
        PersistanceManager.readData();
        bool actual = key switch
        {
            "soundsEnabled" => PersistanceManager.soundsEnabled,
            "isFirstStart" => PersistanceManager.isFirstStart,
            _ => PersistanceManager.dynamicLighting,
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A null means that the key is not stored at all. Speed 9 is no known value and gives Normal,
    /// while 0 and 3 give Slow and Instant.
    /// </summary>
    [Theory]
    // Hints are on unless switched off; a speed number the game does not know leaves the normal speed.
    [InlineData(null, null, true, Lastcard.Game.Table.AnimationSpeed.Normal)]
    [InlineData(0, 3, false, Lastcard.Game.Table.AnimationSpeed.Instant)]
    [InlineData(1, 0, true, Lastcard.Game.Table.AnimationSpeed.Slow)]
    [InlineData(1, 9, true, Lastcard.Game.Table.AnimationSpeed.Normal)]
    public void The_table_settings_read_back_with_their_defaults(int? hints, int? speed, bool expectedHints, Lastcard.Game.Table.AnimationSpeed expectedSpeed)
    {
        var store = new MemoryKeyValueStore();
        if (hints is int h)
        {
            store.SetInt("hints", h);
        }
        if (speed is int sp)
        {
            store.SetInt("animationSpeed", sp);
        }
        PersistanceManager.store = store;
        PersistanceManager.readData();
        Assert.Equal((expectedHints, expectedSpeed), (PersistanceManager.hintsEnabled, PersistanceManager.animationSpeed));

        // And they are written back as they stand.
        PersistanceManager.hintsEnabled = !expectedHints;
        PersistanceManager.animationSpeed = Lastcard.Game.Table.AnimationSpeed.Fast;
        PersistanceManager.writeData();
        // The hints flag was flipped before writing, so a case that read true must now store 0.
        // Fast is stored as 2.
        Assert.Equal((expectedHints ? 0 : 1, 2), (store.GetInt("hints"), store.GetInt("animationSpeed")));
    }

    [Fact]
    public void An_empty_store_gives_a_fresh_install_and_missing_keys_leave_fields_alone()
    {
        // Set before reading, because a key missing from the store must leave the field as it was
        // and not clear it.
        PersistanceManager.deviceID = "FROM-DEVICE";
        PersistanceManager.store = new MemoryKeyValueStore();
        PersistanceManager.readData();
        Assert.Equal("FROM-DEVICE", PersistanceManager.deviceID);
        Assert.Equal(string.Empty, PersistanceManager.userName);
        Assert.False(PersistanceManager.soundsEnabled);
        Assert.True(PersistanceManager.isFirstStart);
    }

    [Fact]
    public void A_leftover_half_written_temporary_file_does_not_touch_the_last_good_save()
    {
        var store = new FileKeyValueStore(StorePath);
        PersistanceManager.store = store;
        SetAll("", "DEV", "500", "Anna", "", true, false, false);
        PersistanceManager.writeData();
        store.Flush();
        // A kill while saving leaves the temporary file, cut short; the real file is only ever replaced whole.
        File.WriteAllText(StorePath + ".tmp", "{\"strings\":{\"userName\":\"Bo");

        PersistanceManager.reset();
        // Opening the store again must read the real file: the name has to be Anna, not the Bo
        // from the cut-off temporary file.
        var reopened = new FileKeyValueStore(StorePath);
        PersistanceManager.store = reopened;
        PersistanceManager.readData();
        Assert.Equal(("Anna", "500", true), (PersistanceManager.userName, PersistanceManager.credits, PersistanceManager.soundsEnabled));

        PersistanceManager.userName = "Bob";
        PersistanceManager.writeData();
        reopened.Flush();
        // The next save must cope with the leftover and leave no temporary file behind.
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.Equal("Bob", new FileKeyValueStore(StorePath).GetString("userName"));
    }

    [Fact]
    public void A_truncated_store_file_is_kept_aside_and_the_profile_starts_fresh()
    {
        // File.WriteAllText does not create folders, and no store has saved here yet.
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        const string cut = "{\"strings\":{\"userName\":\"Anna\",\"cred";
        File.WriteAllText(StorePath, cut);
        // Announced before the store is constructed, since the damaged file is read and reported
        // there.
        _log.ExpectError("could not be read");

        var store = new FileKeyValueStore(StorePath);
        PersistanceManager.store = store;
        PersistanceManager.readData();

        Assert.Equal(string.Empty, PersistanceManager.userName);
        // Exactly one set-aside copy must exist, with the damaged content unchanged, so that
        // whatever is left of the profile can still be recovered by hand.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "p.json.corrupt-*"));
        Assert.Equal(cut, File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("moved it to", StringComparison.Ordinal));
    }

    [Fact]
    public void Debug_builds_read_nothing()
    {
        var store = new MemoryKeyValueStore();
        store.SetString("userName", "Stored");
        PersistanceManager.store = store;
        // The store does hold a name, so an empty userName shows that readData skipped it because
        // of the debug flag.
        Globals.isDebug = true;
        PersistanceManager.readData();
        Assert.Equal(string.Empty, PersistanceManager.userName);
    }

    /// <summary>
    /// Fills only the static fields; nothing reaches a store until writeData is called. The hints
    /// and animation speed settings are left as they are.
    /// </summary>
    private static void SetAll(string userId, string deviceId, string credits, string name, string avatar, bool sounds, bool lighting, bool firstStart)
    {
        PersistanceManager.userID = userId;
        PersistanceManager.deviceID = deviceId;
        PersistanceManager.credits = credits;
        PersistanceManager.userName = name;
        PersistanceManager.avatarCode = avatar;
        PersistanceManager.soundsEnabled = sounds;
        PersistanceManager.dynamicLighting = lighting;
        PersistanceManager.isFirstStart = firstStart;
    }

    /// <summary>
    /// Static fields outlive the test instance, so they are reset here as well as in the
    /// constructor.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        ShellRig.ResetStatics();
        Directory.Delete(_dir, recursive: true);
    }
}
