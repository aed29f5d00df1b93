/*
 * Tests the key-value store that keeps texts and integers in a JSON file. Most tests write through
 * one FileKeyValueStore, or put a file in place by hand, and then open another store on the same
 * path to see what was really saved. Changes stay in memory until Flush. Files that are missing,
 * left half-written or corrupt must still give a usable store. Each test works in its own
 * temporary folder, which Dispose removes.
 */
using Lastcard.Platform.Logging;
using Lastcard.Platform.Storage;

namespace Lastcard.Platform.Tests;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// A new GUID per instance keeps tests that run at the same time out of each other's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "lastcard-store-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Nothing creates the profiles folder beforehand, so in the tests that do not make it
    /// themselves the store has to do so when it saves.
    /// </summary>
    private string StorePath => Path.Combine(_dir, "profiles", "default.json");

    public void Dispose()
    {
        // Some tests never write, and deleting a folder that does not exist would throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void TextsAndIntegersSurviveASaveAndAReopen()
    {
        var store = new FileKeyValueStore(StorePath);
        store.SetString("userName", "Zoë \"Ace\" = ü\n");
        store.SetString("credits", "");
        store.SetInt("soundsEnabled", 1);
        store.SetInt("locale", -15);
        store.SetString("isFirstStart", "text first");
        // A key holds one value of one type: the integer replaces the text, so after reopening
        // GetInt finds 0 and GetString falls back to "fb".
        store.SetInt("isFirstStart", 0);
        store.SetString("dropped", "x");
        store.DeleteKey("dropped");
        Assert.True(store.IsDirty);
        store.Flush();
        Assert.False(store.IsDirty);

        var reopened = new FileKeyValueStore(StorePath);

        Assert.Equal("Zoë \"Ace\" = ü\n", reopened.GetString("userName"));
        Assert.True(reopened.HasKey("credits"));
        Assert.Equal("", reopened.GetString("credits", "fallback"));
        Assert.Equal(1, reopened.GetInt("soundsEnabled"));
        Assert.Equal(-15, reopened.GetInt("locale"));
        Assert.Equal(0, reopened.GetInt("isFirstStart", 7));
        Assert.Equal("fb", reopened.GetString("isFirstStart", "fb"));
        Assert.False(reopened.HasKey("dropped"));
        Assert.False(reopened.IsDirty);
    }

    [Fact]
    public void AFileOfAnEarlierBuildReadsBackAndIsWrittenTheSameWay()
    {
        // Written by the earlier build: escaped quotes and letters, a null text, a map left out, an unknown entry.
        const string earlier = "{\n  \"strings\": {\n    \"userName\": \"Zo\\u00EB \\u0022Ace\\u0022 \\u003C3\",\n    \"blank\": null\n  },\n  \"ints\": null,\n  \"later\": {\"x\": [1]}\n}";
        // WriteAllText does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, earlier);

        var store = new FileKeyValueStore(StorePath);
        // The null text still counts as a stored value, so the fallback is not used, and the
        // unknown "later" entry is skipped without an error.
        Assert.Equal(("Zoë \"Ace\" <3", "", false), (store.GetString("userName"), store.GetString("blank", "fallback"), store.HasKey("x")));

        store.SetInt("locale", 15);
        store.Flush();
        // Saving escapes the same characters as before, fills in the map that was null and drops
        // the unknown entry. Line endings are evened out so that the comparison holds on every
        // platform.
        Assert.Equal(
            "{\n  \"strings\": {\n    \"userName\": \"Zo\\u00EB \\u0022Ace\\u0022 \\u003C3\",\n    \"blank\": \"\"\n  },\n  \"ints\": {\n    \"locale\": 15\n  }\n}",
            File.ReadAllText(StorePath).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void AMissingFileIsAnEmptyStore()
    {
        using LogCapture cap = Log.Capture();
        var store = new FileKeyValueStore(StorePath);

        Assert.False(store.HasKey("userID"));
        Assert.Equal(5, store.GetInt("userID", 5));
        // Opening a store only reads; the file appears with the first save.
        Assert.False(File.Exists(StorePath));
        Assert.Empty(cap.Lines);
    }

    [Fact]
    public void ALeftoverTemporaryFileFromACrashedSaveDoesNotBreakLoadingOrSaving()
    {
        var store = new FileKeyValueStore(StorePath);
        store.SetString("userID", "42");
        store.Flush();
        // Broken JSON under the temporary name, next to an intact main file. Loading has to use
        // the main file, and the next save has to replace or remove the leftover.
        File.WriteAllText(StorePath + ".tmp", "{\"strings\": {\"userID\": \"half-writ");
        using LogCapture cap = Log.Capture();

        var reopened = new FileKeyValueStore(StorePath);
        Assert.Equal("42", reopened.GetString("userID"));
        reopened.SetString("userID", "43");
        reopened.Flush();

        Assert.Equal("43", new FileKeyValueStore(StorePath).GetString("userID"));
        Assert.False(File.Exists(StorePath + ".tmp"));
        Assert.DoesNotContain(cap.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Several cases are valid JSON of the wrong shape: a text or a fraction where an integer
    /// belongs, a list instead of a map, or 3000000000, which is above the int limit of 2147483647.
    /// One bad value rejects the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"locale\": \"fifteen\"}}")]
    [InlineData("{\"strings\": {\"userID\": 12}}")]
    [InlineData("{\"ints\": {\"locale\": 1.5}}")]
    [InlineData("{\"ints\": {\"locale\": 3000000000}}")]
    [InlineData("{\"strings\": [\"userID\"]}")]
    public void ACorruptFileIsMovedAsideWithAnErrorAndTheStoreStartsEmpty(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StorePath)!);
        File.WriteAllText(StorePath, content);
        using LogCapture cap = Log.Capture().ExpectError("could not be read");

        var store = new FileKeyValueStore(StorePath);

        Assert.False(store.HasKey("locale"));
        Assert.False(store.HasKey("userID"));
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error);
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(StorePath)!, "default.json.corrupt-*"));
        // The old bytes are kept for rescue under the new name, not deleted or rewritten.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(StorePath));

        // The path is free again after the move, so the same store can go on and save normally.
        store.SetInt("locale", 10);
        store.Flush();
        Assert.Equal(10, new FileKeyValueStore(StorePath).GetInt("locale"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../escape")]
    [InlineData("a/b")]
    public void AProfileNameCannotLeaveTheProfileFolder(string profile)
    {
        // A separator in the name would change the folder: "a/b" adds a level and "../escape"
        // climbs out, so such names are refused rather than cleaned up.
        Assert.Throws<ArgumentException>(() => FileKeyValueStore.DefaultPath(profile));
    }
}
