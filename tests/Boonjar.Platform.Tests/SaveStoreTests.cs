/*
 * Pins down how SaveStore loads, caches and writes typed values, using real files in a temporary
 * folder. Cache reads a file into memory, Read and Write work on that cache, and Store writes it
 * out. Most tests follow that path and then build a second store on the same folder to see what
 * really reached the disk. The log is shared by the stores of one test unless another is passed
 * in, so expected entry counts cover everything those stores reported. The remaining tests damage,
 * block or replace files and check that data survives and the failure is reported.
 */
using System.Text;
using System.Text.Json;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Storage;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class SaveStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-save-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog _log = new(null, writeToStderr: false);
    private readonly SaveSettings _settings = new("SaveFile");

    public SaveStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        // Cleanup is best effort: an IOException while deleting the folder must not turn a passing
        // test into a failing one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string SavePath => Path.Combine(_dir, "SaveFile.json");

    /// <summary>
    /// Calling this a second time stands in for restarting the game, since the new instance knows
    /// only what the file holds. A null log falls back to the shared one.
    /// </summary>
    private SaveStore NewCachedStore(DiagnosticLog log = null)
    {
        var store = new SaveStore(_dir, log ?? _log);
        store.Cache("SaveFile");
        return store;
    }

    private static int ErrorCount(DiagnosticLog log) => log.Entries.Count(e => e.Level == LogLevel.Error);

    /// <summary>
    /// Lists file system entries rather than files, because a folder standing in the save file's
    /// place is also kept under this name pattern. Sorting is ordinal so the result does not depend
    /// on listing order.
    /// </summary>
    private string[] KeptDamagedFiles() =>
        Directory.GetFileSystemEntries(_dir, "SaveFile.json.damaged-*").OrderBy(p => p, StringComparer.Ordinal).ToArray();

    [Fact]
    public void EveryTypeComesBackExactlyAfterStoreAndCache()
    {
        int[] ints = [int.MinValue, int.MaxValue, 0, -1, 1];
        // Negative zero, the smallest subnormal, infinity and NaN are here because a plain decimal
        // JSON number would lose or could not express some of them.
        float[] floats = [0.265f, 124.13f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 0.1f, float.PositiveInfinity, float.NaN];
        // The extremes have no Local kind, yet must come back as Local with unchanged ticks, so no
        // time zone shift may be applied to them. The extra tick on the last date catches storage
        // that rounds to seconds or milliseconds.
        DateTime[] dates =
        [
            new DateTime(638_123_456_789_012_345, DateTimeKind.Local),
            DateTime.MinValue,
            DateTime.MaxValue,
            new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Local).AddTicks(1),
        ];

        SaveStore store = NewCachedStore();
        for (int i = 0; i < ints.Length; i++)
            store.Write("KAVO_I" + i, ints[i], _settings);
        for (int i = 0; i < floats.Length; i++)
            store.Write("KAVO_F" + i, floats[i], _settings);
        for (int i = 0; i < dates.Length; i++)
            store.Write("KAVO_D" + i, dates[i], _settings);
        Assert.True(store.Store(_settings));

        SaveStore reloaded = NewCachedStore();
        // The default 12345 is not among the written values, so a key lost on the way cannot pass
        // as a successful read. The float and date loops choose their defaults for the same
        // reason.
        for (int i = 0; i < ints.Length; i++)
            Assert.Equal(ints[i], reloaded.Read("KAVO_I" + i, 12345, _settings));
        for (int i = 0; i < floats.Length; i++)
        {
            float back = reloaded.Read("KAVO_F" + i, 777f, _settings);
            // Bits are compared because value equality treats -0f and 0f as equal and would hide a
            // lost sign.
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(back));
        }
        for (int i = 0; i < dates.Length; i++)
        {
            DateTime back = reloaded.Read("KAVO_D" + i, new DateTime(2000, 1, 1), _settings);
            Assert.Equal(dates[i].Ticks, back.Ticks);
            Assert.Equal(DateTimeKind.Local, back.Kind);
        }
        Assert.Equal(0, ErrorCount(_log));
    }

    [Fact]
    public void StoredMinimumDateIsAValueOfItsOwnNotAMissingKey()
    {
        SaveStore store = NewCachedStore();
        // DateTime.MinValue is also default(DateTime), so a store that used it to mean "absent"
        // would return the fallback here instead of the stored date.
        store.Write("KAVO_ScoreDateD0", DateTime.MinValue, _settings);
        Assert.True(store.Store(_settings));

        SaveStore reloaded = NewCachedStore();
        var fallback = new DateTime(2020, 5, 5);
        Assert.True(reloaded.HasKey("KAVO_ScoreDateD0", _settings));
        Assert.Equal(DateTime.MinValue, reloaded.Read("KAVO_ScoreDateD0", fallback, _settings));
        Assert.False(reloaded.HasKey("KAVO_ScoreDateD1", _settings));
        Assert.Equal(fallback, reloaded.Read("KAVO_ScoreDateD1", fallback, _settings));
    }

    [Fact]
    public void FirstRunWithoutFileReadsDefaultsAndFirstStoreCreatesTheFile()
    {
        SaveStore store = NewCachedStore();

        Assert.Equal(1, store.Read("KAVO_BGM", 1, _settings));
        Assert.Equal(-1, store.Read("KAVO_Lang", -1, _settings));
        Assert.Equal(2, store.Read("KAVO_ADFreeCoupon", 2, _settings));
        Assert.Equal(DateTime.MinValue, store.Read("KAVO_ScoreDateT0", DateTime.MinValue, _settings));
        Assert.Empty(store.GetKeys(_settings));
        // A missing file is a normal first run: it gives an empty cache, logs nothing and creates
        // nothing until Store is called.
        Assert.Empty(_log.Entries);
        Assert.False(File.Exists(SavePath));

        store.Write("KAVO_Lang", 1, _settings);
        Assert.True(store.Store(_settings));
        Assert.True(File.Exists(SavePath));
        Assert.Equal(1, NewCachedStore().Read("KAVO_Lang", -1, _settings));
    }

    [Fact]
    public void ValueStoredUnderAnotherTypeReadsAsTheDefault()
    {
        SaveStore store = NewCachedStore();
        store.Write("KAVO_A", 5, _settings);
        store.Write("KAVO_B", 1.5f, _settings);
        store.Write("KAVO_C", new DateTime(2023, 1, 1), _settings);
        Assert.True(store.Store(_settings));

        SaveStore reloaded = NewCachedStore();
        var dateDefault = new DateTime(1999, 1, 1);
        // Types are not converted, even where it would be possible: the int 5 is not read as 5f
        // but gives the caller's default. The same holds for a float or date read as int.
        Assert.Equal(-7f, reloaded.Read("KAVO_A", -7f, _settings));
        Assert.Equal(dateDefault, reloaded.Read("KAVO_A", dateDefault, _settings));
        Assert.Equal(-7, reloaded.Read("KAVO_B", -7, _settings));
        Assert.Equal(-7, reloaded.Read("KAVO_C", -7, _settings));
        Assert.Equal(-7f, reloaded.Read("KAVO_C", -7f, _settings));

        // A write under a new type replaces the old value entirely.
        reloaded.Write("KAVO_A", 2.5f, _settings);
        // The key now holds a float, so reading it as int gives the default and not the earlier 5.
        Assert.Equal(-7, reloaded.Read("KAVO_A", -7, _settings));
        Assert.Equal(2.5f, reloaded.Read("KAVO_A", 0f, _settings));
    }

    [Fact]
    public void WritesGoToTheCacheOnlyAndTheLastWriteBeforeAStoreWins()
    {
        SaveStore store = NewCachedStore();
        store.Write("KAVO_BGM", 1, _settings);
        Assert.True(store.Store(_settings));
        byte[] stored = File.ReadAllBytes(SavePath);

        store.Write("KAVO_BGM", 0, _settings);
        Assert.Equal(0, store.Read("KAVO_BGM", 1, _settings));
        // The file bytes are unchanged although the cache already answers 0. The next assertion
        // confirms it through a fresh store, which still sees 1.
        Assert.Equal(stored, File.ReadAllBytes(SavePath));
        Assert.Equal(1, NewCachedStore().Read("KAVO_BGM", -1, _settings));

        store.Write("KAVO_BGM", 1, _settings);
        store.Write("KAVO_BGM", 0, _settings);
        Assert.True(store.Store(_settings));

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        // Enumerating the properties exposes duplicates, whereas GetProperty would return one
        // match and hide the others. Three writes to the same key must leave a single entry with
        // the last value, 0.
        JsonProperty[] entries = doc.RootElement.GetProperty("entries").EnumerateObject().ToArray();
        JsonProperty bgm = Assert.Single(entries, p => p.Name == "KAVO_BGM");
        Assert.Equal(0, bgm.Value.GetProperty("v").GetInt32());
        Assert.Equal(0, NewCachedStore().Read("KAVO_BGM", -1, _settings));
    }

    [Fact]
    public void ReadsAHandWrittenFileInTheDocumentedForm()
    {
        // Floats may be written either as a string with the hexadecimal bit pattern or as a plain
        // number; dates are tick counts. Changing the reader must keep both float forms working.
        File.WriteAllText(SavePath, """
            {"format":1,"entries":{
              "KAVO_BGM":{"t":"int","v":0},
              "KAVO_F":{"t":"float","v":"0x3F87AE14"},
              "KAVO_G":{"t":"float","v":124.13},
              "KAVO_X":{"t":"date","v":638000000000000000}
            }}
            """);

        SaveStore store = NewCachedStore();

        Assert.Equal(0, store.Read("KAVO_BGM", 1, _settings));
        // Compares against the same bit pattern as in the text, so no decimal conversion can blur
        // the result.
        Assert.Equal(0x3F87AE14, BitConverter.SingleToInt32Bits(store.Read("KAVO_F", 0f, _settings)));
        Assert.Equal(124.13f, store.Read("KAVO_G", 0f, _settings));
        Assert.Equal(638000000000000000L, store.Read("KAVO_X", DateTime.MinValue, _settings).Ticks);
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Covers bytes that are not JSON, JSON of the wrong shape, and a format other than 1. The "no
    /// format" case holds a well-formed entry, yet the whole file counts as damaged, so nothing is
    /// salvaged from it.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "garbage bytes", [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28, 0x80, 0x81] },
        { "truncated JSON", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":{\"KAVO_BGM\":{\"t\":\"int\",\"v\":1},\"KAVO_S") },
        { "empty file", [] },
        { "only a byte order mark", [0xEF, 0xBB, 0xBF] },
        { "a JSON array", Encoding.UTF8.GetBytes("[1,2,3]") },
        { "JSON null", Encoding.UTF8.GetBytes("null") },
        { "no entries", Encoding.UTF8.GetBytes("{\"format\":1}") },
        { "entries not an object", Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":[{\"t\":\"int\",\"v\":1}]}") },
        { "unknown format", Encoding.UTF8.GetBytes("{\"format\":2,\"entries\":{}}") },
        { "no format", Encoding.UTF8.GetBytes("{\"entries\":{\"KAVO_BGM\":{\"t\":\"int\",\"v\":1}}}") },
        { "NUL filled", new byte[4096] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileStartsEmptyIsKeptAsideAndLaterStoresWork(string what, byte[] content)
    {
        File.WriteAllBytes(SavePath, content);

        SaveStore store = NewCachedStore();

        Assert.Empty(store.GetKeys(_settings));
        Assert.Equal(1, store.Read("KAVO_BGM", 1, _settings));
        // Exactly one entry: the damage is reported once, and neither GetKeys nor Read adds
        // another.
        LogEntry error = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("damaged", error.Message);
        string kept = Assert.Single(KeptDamagedFiles());
        Assert.Equal(content, File.ReadAllBytes(kept));
        // The damaged file is moved, not copied, so its old path is free for the next Store. The
        // case label is passed as the message to name the failing row.
        Assert.False(File.Exists(SavePath), what);

        store.Write("KAVO_BGM", 0, _settings);
        Assert.True(store.Store(_settings));
        Assert.Equal(0, NewCachedStore().Read("KAVO_BGM", 1, _settings));
        // Storing and reloading new data must leave the kept copy byte for byte as it was.
        Assert.Equal(content, File.ReadAllBytes(kept));
    }

    [Fact]
    public void RepeatedDamageNeverOverwritesAnEarlierKeptCopy()
    {
        byte[][] contents = [Encoding.UTF8.GetBytes("first {"), Encoding.UTF8.GetBytes("second ["), Encoding.UTF8.GetBytes("third \"")];
        foreach (byte[] content in contents)
        {
            File.WriteAllBytes(SavePath, content);
            // The store itself is not needed; loading is what moves the damaged file aside,
            // freeing the path for the next round.
            NewCachedStore();
        }

        string[] kept = KeptDamagedFiles();
        Assert.Equal(3, kept.Length);
        // The contents are sorted before comparing, so the test does not rely on how the kept
        // copies are named or in which order they were made.
        var keptContents = kept.Select(p => Encoding.UTF8.GetString(File.ReadAllBytes(p))).OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(["first {", "second [", "third \""], keptContents);
    }

    [Fact]
    public void FolderInPlaceOfTheFileIsMovedAsideAndStoresWork()
    {
        Directory.CreateDirectory(SavePath);
        // A file inside makes the folder non-empty, so it has to be moved with its contents rather
        // than simply deleted.
        File.WriteAllText(Path.Combine(SavePath, "inside.txt"), "x");

        SaveStore store = NewCachedStore();
        Assert.Equal(1, ErrorCount(_log));
        store.Write("KAVO_SFX", 0, _settings);

        Assert.True(store.Store(_settings));
        Assert.Equal(0, NewCachedStore().Read("KAVO_SFX", 1, _settings));
        string kept = Assert.Single(KeptDamagedFiles());
        Assert.True(File.Exists(Path.Combine(kept, "inside.txt")));
    }

    [Fact]
    public void UnreadableEntriesAreSkippedButKeptInTheFile()
    {
        // Two entries are readable, KAVO_Good and KAVO_Date. The other eight fail individually:
        // text or a fraction as int, 1e20 beyond the int range, negative ticks, an unknown type, a
        // bare number, a missing type and invalid hex digits.
        File.WriteAllText(SavePath, """
            {"format":1,"entries":{
              "KAVO_Good":{"t":"int","v":42},
              "KAVO_Text":{"t":"int","v":"abc"},
              "KAVO_Big":{"t":"int","v":1e20},
              "KAVO_Frac":{"t":"int","v":1.5},
              "KAVO_Neg":{"t":"date","v":-1},
              "KAVO_Future":{"t":"string","v":"hello"},
              "KAVO_Bare":5,
              "KAVO_NoType":{"v":1},
              "KAVO_BadBits":{"t":"float","v":"0xZZ"},
              "KAVO_Date":{"t":"date","v":638123456789012345}
            }}
            """);

        SaveStore store = NewCachedStore();

        Assert.Equal(42, store.Read("KAVO_Good", 0, _settings));
        Assert.Equal(638123456789012345L, store.Read("KAVO_Date", DateTime.MinValue, _settings).Ticks);
        Assert.Equal(["KAVO_Date", "KAVO_Good"], store.GetKeys(_settings).OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(-1, store.Read("KAVO_Text", -1, _settings));
        // To callers an unreadable entry looks absent: HasKey is false, GetKeys omits it and Read
        // gives the default.
        Assert.False(store.HasKey("KAVO_Future", _settings));
        Assert.Empty(KeptDamagedFiles());
        // Eight skipped entries produce one error between them, and the file is not treated as
        // damaged, so no copy is set aside.
        Assert.Equal(1, ErrorCount(_log));

        // Overwriting one of them replaces it; the others travel through the store untouched.
        store.Write("KAVO_Text", 7, _settings);
        Assert.True(store.Store(_settings));

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        JsonElement entries = doc.RootElement.GetProperty("entries");
        Assert.Equal("hello", entries.GetProperty("KAVO_Future").GetProperty("v").GetString());
        Assert.Equal(5, entries.GetProperty("KAVO_Bare").GetInt32());
        Assert.Equal("0xZZ", entries.GetProperty("KAVO_BadBits").GetProperty("v").GetString());
        Assert.Equal(7, entries.GetProperty("KAVO_Text").GetProperty("v").GetInt32());
        // Ten entries went in and ten come out: two readable, one replaced by the write, and seven
        // carried through unread.
        Assert.Equal(10, entries.EnumerateObject().Count());
    }

    [Fact]
    public void StoreIntoAFolderThatCannotBeMadeFailsAndKeepsTheCache()
    {
        // Running as root defeats permission bits, so block the folder with a regular file instead.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var store = new SaveStore(Path.Combine(blocker, "data"), _log);
        // Caching from a folder that does not exist counts as a first run, so nothing is logged
        // yet. The problem surfaces when Store tries to create the folder.
        store.Cache("SaveFile");
        Assert.Empty(_log.Entries);

        store.Write("KAVO_ADFreeCoupon", 1, _settings);
        store.Write("KAVO_MassDiff", 0.5f, _settings);

        Assert.False(store.Store(_settings));
        Assert.Equal(1, ErrorCount(_log));
        Assert.Equal(1, store.Read("KAVO_ADFreeCoupon", 2, _settings));
        Assert.Equal(0.5f, store.Read("KAVO_MassDiff", 0f, _settings));
        Assert.Equal("not a folder", File.ReadAllText(blocker));

        // The second attempt fails and is logged again, so a failure neither stops later attempts
        // nor silences their errors.
        Assert.False(store.Store(_settings));
        Assert.Equal(2, ErrorCount(_log));
    }

    [Fact]
    public void FailedStoreLeavesTheOldFileAsItWas()
    {
        SaveStore store = NewCachedStore();
        store.Write("KAVO_ScoreT0", 100, _settings);
        Assert.True(store.Store(_settings));
        byte[] before = File.ReadAllBytes(SavePath);

        // A folder where the temporary file must go makes the write fail part-way.
        Directory.CreateDirectory(SavePath + ".tmp");
        store.Write("KAVO_ScoreT0", 200, _settings);

        Assert.False(store.Store(_settings));
        Assert.Equal(1, ErrorCount(_log));
        // The new content goes to the temporary path first, so a failure there never touches the
        // real file. The cache keeps 200, ready for another try.
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Equal(200, store.Read("KAVO_ScoreT0", 0, _settings));

        Directory.Delete(SavePath + ".tmp");
        // Once the obstacle is gone, the same store succeeds without the value being written
        // again.
        Assert.True(store.Store(_settings));
        Assert.Equal(200, NewCachedStore().Read("KAVO_ScoreT0", 0, _settings));
    }

    [Fact]
    public void StoreCreatesAMissingFolderAndLeavesNoTemporaryFile()
    {
        string dataDir = Path.Combine(_dir, "nested", "data");
        var store = new SaveStore(dataDir, _log);
        store.Cache("SaveFile");
        store.Write("KAVO_BGM", 0, _settings);

        Assert.True(store.Store(_settings));
        // The second Store has to replace an existing file, while the first created it; both must
        // leave no temporary file.
        Assert.True(store.Store(_settings));

        Assert.Equal([Path.Combine(dataDir, "SaveFile.json")], Directory.GetFileSystemEntries(dataDir));
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void StoreWithoutAnExplicitCacheKeepsWhatTheFileHeld()
    {
        SaveStore first = NewCachedStore();
        first.Write("KAVO_Best_Cnt_Melon", 3, _settings);
        Assert.True(first.Store(_settings));

        var second = new SaveStore(_dir, _log);
        // No Cache call comes first, so the store must load the file by itself on this write.
        // Otherwise Store would write the pineapple entry alone and lose the melon count.
        second.Write("KAVO_Best_Cnt_Pineapple", 4, _settings);
        Assert.True(second.Store(_settings));

        SaveStore reloaded = NewCachedStore();
        Assert.Equal(3, reloaded.Read("KAVO_Best_Cnt_Melon", 0, _settings));
        Assert.Equal(4, reloaded.Read("KAVO_Best_Cnt_Pineapple", 0, _settings));
    }

    [Fact]
    public void UtcDateIsStoredAsLocalTime()
    {
        SaveStore store = NewCachedStore();
        // The instant is kept while the clock reading changes: at UTC+9, 12:00 UTC comes back as
        // 21:00 Local. On a machine set to UTC the ticks do not move, and the Kind assertion still
        // checks the conversion.
        var utc = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        store.Write("KAVO_ScoreDateD_Day", utc, _settings);

        DateTime back = store.Read("KAVO_ScoreDateD_Day", DateTime.MinValue, _settings);

        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(utc.ToLocalTime().Ticks, back.Ticks);
    }

    // Not serialised for discovery: a lone surrogate would not survive it.
    public static TheoryData<string> BadKeys() => new() { null, "", "KAVO_" + (char)0xD800, (char)0xDC00 + "_KAVO" };

    [Theory]
    [MemberData(nameof(BadKeys), DisableDiscoveryEnumeration = true)]
    public void BadKeysAreRefusedWithoutHarmingTheStore(string key)
    {
        SaveStore store = NewCachedStore();
        store.Write("KAVO_BGM", 0, _settings);

        // The refused write neither throws nor enters the cache, so the later Store succeeds and
        // the file holds KAVO_BGM alone.
        store.Write(key, 1, _settings);

        Assert.Equal(5, store.Read(key, 5, _settings));
        Assert.False(store.HasKey(key, _settings));
        Assert.True(store.Store(_settings));
        Assert.Equal(["KAVO_BGM"], NewCachedStore().GetKeys(_settings));
    }

    [Fact]
    public void KeysWithUnusualCharactersRoundTrip()
    {
        // Mixes characters that JSON escapes, non-ASCII text, a surrogate pair that is valid
        // unlike the lone ones above, and two keys differing only in case, which must stay
        // separate. Each key stores its own index, so mixed-up keys would show.
        string[] keys = ["KAVO_\"quoted\"", "KAVO_한글", "KAVO_😀", "KAVO_a\\b", "KAVO_<&>", "kavo_bgm", "KAVO_BGM"];
        SaveStore store = NewCachedStore();
        for (int i = 0; i < keys.Length; i++)
            store.Write(keys[i], i, _settings);
        Assert.True(store.Store(_settings));

        SaveStore reloaded = NewCachedStore();
        for (int i = 0; i < keys.Length; i++)
            Assert.Equal(i, reloaded.Read(keys[i], -1, _settings));
    }

    [Fact]
    public void MissingSettingsOrBadFileNameIsLoggedNotThrown()
    {
        SaveStore store = NewCachedStore();

        store.Cache("../escape");
        store.Write("KAVO_BGM", 0, null);

        Assert.Equal(1, store.Read("KAVO_BGM", 1, null));
        Assert.False(store.Store(null));
        // One error for each of the four refused calls: Cache with a path in the name, then Write,
        // Read and Store without settings.
        Assert.Equal(4, ErrorCount(_log));
        // SaveSettings rejects a bad name by throwing at construction, unlike the store, which
        // logs and carries on.
        Assert.Throws<ArgumentException>(() => new SaveSettings("a/b"));
        Assert.Throws<ArgumentException>(() => new SaveSettings(" "));
    }

    // ---- hand-edited files, links and crashes ----

    [Fact]
    public void HandEditedEntriesWithCommentsAndTrailingCommasDoNotStopLaterStores()
    {
        // Lenient reading lets these through; writing them back as they were would be invalid JSON.
        File.WriteAllText(SavePath, """
            {"format":1,"entries":{
              // the player's own notes
              "KAVO_BGM":{"t":"int","v":0},
              "KAVO_Odd":{"t":"int", /* hand-edited */ "v":"loud",},
              "KAVO_List":[1, 2, /* three */ 3,],
            },}
            """);
        SaveStore store = NewCachedStore();
        Assert.Equal(0, store.Read("KAVO_BGM", 1, _settings));

        // Repeating the cycle shows that the entries carried over from the hand-edited file do not
        // block the first or any later Store.
        for (int i = 0; i < 3; i++)
        {
            store.Write("KAVO_ScoreT0", 100 + i, _settings);
            Assert.True(store.Store(_settings));
        }

        SaveStore reloaded = NewCachedStore();
        Assert.Equal(102, reloaded.Read("KAVO_ScoreT0", 0, _settings));
        Assert.Equal(0, reloaded.Read("KAVO_BGM", 1, _settings));
        // Strict JSON now, and the unreadable values are still there, unchanged in meaning.
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        JsonElement entries = doc.RootElement.GetProperty("entries");
        Assert.Equal("loud", entries.GetProperty("KAVO_Odd").GetProperty("v").GetString());
        // The comment and trailing comma are gone, but the list keeps its three values.
        // JsonDocument.Parse with default options would throw if either had been written back.
        Assert.Equal([1, 2, 3], entries.GetProperty("KAVO_List").EnumerateArray().Select(e => e.GetInt32()));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("could not encode"));
    }

    [Fact]
    public void AnEntryThatIsNotValidTextIsLeftOutAndEverythingElseKept()
    {
        // Escaped lone surrogates: one in a key, one in the text of an unreadable value.
        File.WriteAllText(SavePath, """
            {"format":1,"entries":{
              "KAVO_\ud800":{"t":"int","v":5},
              "KAVO_Best_Cnt_Melon":{"t":"int","v":12},
              "KAVO_Note":{"t":"text","v":"x\udc00y"},
              "KAVO_Lang":{"t":"int","v":2}
            }}
            """);
        // A log of its own keeps this store's errors apart from those of the store reloaded below.
        var log = new DiagnosticLog(null, writeToStderr: false);
        SaveStore store = NewCachedStore(log);

        Assert.Equal(12, store.Read("KAVO_Best_Cnt_Melon", 0, _settings));
        Assert.Equal(2, store.Read("KAVO_Lang", -1, _settings));
        Assert.Empty(KeptDamagedFiles());
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("not valid text"));

        store.Write("KAVO_SFX", 0, _settings);
        Assert.True(store.Store(_settings));
        SaveStore reloaded = NewCachedStore();
        // Only the entry with the unusable key is dropped; its neighbours survive both the load
        // and the rewrite.
        Assert.Equal(12, reloaded.Read("KAVO_Best_Cnt_Melon", 0, _settings));
        Assert.Equal(0, reloaded.Read("KAVO_SFX", 1, _settings));
        // The escaped text of the unreadable value is still valid JSON and travels on.
        Assert.Contains("\\udc00", File.ReadAllText(SavePath), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ALinkPlantedAsTheTemporaryFileIsNotWrittenThrough()
    {
        string outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(outside);
        string victim = Path.Combine(outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string tmp = Path.Combine(data, "SaveFile.json.tmp");
        var store = new SaveStore(data, _log);
        // Caching must come before the link is planted, because loading clears away a leftover
        // temporary file and would remove the link too.
        store.Cache("SaveFile");

        // Planted while the game runs (one left before the start is removed at the start).
        File.CreateSymbolicLink(tmp, victim);
        store.Write("KAVO_BGM", 0, _settings);
        Assert.True(store.Store(_settings));
        Assert.Equal("keep me", File.ReadAllText(victim));
        // A link to nowhere would otherwise create its target.
        string nowhere = Path.Combine(outside, "created-through-the-link");
        File.CreateSymbolicLink(tmp, nowhere);
        // The previous Store left the temporary path free, so a second link can be planted there.
        // Store must replace the link itself and not open it for writing.
        Assert.True(store.Store(_settings));

        Assert.False(File.Exists(nowhere));
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal(0, new SaveStore(data, _log).Read("KAVO_BGM", 1, _settings));
        // The listing shows that the link is gone as well, with the save file the only entry left.
        Assert.Equal([Path.Combine(data, "SaveFile.json")], Directory.GetFileSystemEntries(data));
    }

    [Fact]
    public void ATemporaryFileLeftByACrashIsRemovedAtTheNextStart()
    {
        File.WriteAllText(SavePath, """{"format":1,"entries":{"KAVO_BGM":{"t":"int","v":0}}}""");
        // A cut-off temporary file beside a complete save file is what a crash during writing
        // leaves. The real file wins, and the leftover is deleted without being read as data or
        // logged as an error.
        File.WriteAllText(SavePath + ".tmp", """{"format":1,"entries":{"KAVO_BG""");

        SaveStore store = NewCachedStore();

        Assert.False(File.Exists(SavePath + ".tmp"));
        Assert.Equal(0, store.Read("KAVO_BGM", 1, _settings));
        Assert.Equal(0, ErrorCount(_log));
    }

    [Fact]
    public void AStoreFlushesItsFolderAfterTheRename()
    {
        // FolderFlushed is a static event, so stores in tests running in parallel can raise it
        // too. That calls for a thread-safe collection, and for asserting that this folder is
        // among the results rather than the only one.
        var flushed = new System.Collections.Concurrent.ConcurrentBag<string>();
        void Seen(string folder) => flushed.Add(folder);
        SaveStore store = NewCachedStore();
        store.Write("KAVO_BGM", 0, _settings);
        AtomicFile.FolderFlushed += Seen;
        try
        {
            Assert.True(store.Store(_settings));
        }
        finally
        {
            // A static event would hold on to the handler after the test, so it is removed even
            // when the assertion fails.
            AtomicFile.FolderFlushed -= Seen;
        }
        Assert.Contains(Path.GetFullPath(_dir), flushed);
    }

    [Fact]
    public void AFailedStoreReachesStandardErrorWithThePath()
    {
        // The log file cannot take a byte (a full disk), and echoing to stderr was not asked for.
        var stderr = new StringWriter();
        // On Linux, /dev/full accepts being opened but fails each write with "no space left". The
        // StringWriter takes the place of standard error so its text can be inspected.
        using var log = new DiagnosticLog("/dev/full", writeToStderr: false, DiagnosticLog.DefaultCapacity, stderr, null,
            DiagnosticLog.DefaultMaxFileBytes);
        var store = new SaveStore(_dir, log);
        store.Cache("SaveFile");
        store.Write("KAVO_BGM", 0, _settings);
        log.Info("a first line, so the file is tried");
        // Something that cannot be replaced now stands where the file goes.
        Directory.CreateDirectory(Path.Combine(SavePath, "in the way"));

        Assert.False(store.Store(_settings));

        string text = stderr.ToString();
        Assert.Contains("[error] could not write " + SavePath, text);
        Assert.Contains("the log file /dev/full cannot be written", text);
        // Losing the log file sends errors to standard error, along with a notice about the log
        // itself, but ordinary info lines are not echoed.
        Assert.DoesNotContain("a first line", text);
    }
}
