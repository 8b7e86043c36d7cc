/*
 * Tests the services that touch the operating system or must give repeatable numbers: language
 * mapping, the random generator, the browser opener, the data folder, device model, file writing
 * and the diagnostic log. Inputs that would depend on the machine, such as environment lookups,
 * the firmware file and the process launcher, are mostly passed in by the tests. Real files go
 * into a temporary folder made for each test. Failures are expected as a return value plus a log
 * entry, not as an exception.
 */
using System.Diagnostics;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class SystemServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each gets its own folder
    /// and its own empty log. Counts of log entries therefore never include another case's errors.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-sys-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog _log = new(null, writeToStderr: false);

    public SystemServicesTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// An IOException while deleting, for example from a file still in use, is swallowed so that
    /// leftover files do not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // ---- system language ----

    [Theory]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ko", SystemLanguage.Korean)]
    [InlineData("ko_KR.UTF-8", SystemLanguage.Korean)]
    [InlineData("ja-JP", SystemLanguage.Japanese)]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-SG", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-HK", SystemLanguage.ChineseSimplified)]
    [InlineData("zh_CN.GB2312", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-MO", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant-CN", SystemLanguage.ChineseTraditional)]
    [InlineData("ZH-tw", SystemLanguage.ChineseTraditional)]
    [InlineData("es-ES", SystemLanguage.Spanish)]
    [InlineData("es-419", SystemLanguage.Spanish)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("pt-PT", SystemLanguage.Portuguese)]
    [InlineData("fr-CA", SystemLanguage.French)]
    [InlineData("fr_FR@euro", SystemLanguage.French)]
    [InlineData("de-DE", SystemLanguage.German)]
    [InlineData("ru-RU", SystemLanguage.Russian)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("sw-KE", SystemLanguage.Other)]
    [InlineData("", SystemLanguage.English)]
    [InlineData(null, SystemLanguage.English)]
    [InlineData("   ", SystemLanguage.English)]
    [InlineData("C", SystemLanguage.English)]
    [InlineData("C.UTF-8", SystemLanguage.English)]
    [InlineData("POSIX", SystemLanguage.English)]
    [InlineData("k", SystemLanguage.English)]
    [InlineData("12-34", SystemLanguage.English)]
    [InlineData("-KR", SystemLanguage.English)]
    [InlineData("korean", SystemLanguage.English)]
    public void CultureNamesMapToLanguages(string culture, SystemLanguage expected)
    {
        // Letter case, an underscore, and a suffix after a dot or @ do not matter. For Chinese the
        // script outranks the region: zh-Hans-HK is simplified and zh-Hant-CN traditional, while a
        // bare zh stays Chinese. A well-formed but unlisted code such as sw gives Other, whereas
        // empty or malformed names fall back to English. "korean" must not match through its first
        // two letters.
        Assert.Equal(expected, SystemLanguages.FromCulture(culture));
    }

    // ---- random source ----

    [Fact]
    public void GeneratorMatchesThePublishedSequence()
    {
        // xoshiro128** from the state {1, 2, 3, 4}.
        var random = new GameRandom(1, 2, 3, 4);
        // Each output is the second state word times 5, rotated left by 7, times 9: 2 gives 10,
        // then 1280, then 11520. The step that follows turns that word into 0, hence the second
        // output, and then into 1029, which gives 5927040.
        Assert.Equal(11520u, random.NextUInt());
        Assert.Equal(0u, random.NextUInt());
        Assert.Equal(5927040u, random.NextUInt());
    }

    [Fact]
    public void SameSeedGivesTheSameSequenceAndOtherSeedsDiffer()
    {
        var a = new GameRandom(12345);
        var b = new GameRandom(12345);
        var c = new GameRandom(12346);
        // A state of only zeros would make this generator return zero forever, so seed 0 has to be
        // spread into a state that is not zero.
        var zero = new GameRandom(0);
        bool cDiffers = false;
        bool zeroMoves = false;
        for (int i = 0; i < 1000; i++)
        {
            uint x = a.NextUInt();
            Assert.Equal(x, b.NextUInt());
            // One difference in 1000 draws is enough. Single draws of two seeds may coincide, so
            // they are not compared one by one.
            cDiffers |= x != c.NextUInt();
            zeroMoves |= zero.NextUInt() != 0;
        }
        Assert.True(cDiffers);
        Assert.True(zeroMoves);

        // Pinned so an edit to the generator or the seeding cannot slip by unnoticed.
        var pinned = new GameRandom(42);
        uint[] first = [pinned.NextUInt(), pinned.NextUInt(), pinned.NextUInt()];
        Assert.Equal(PinnedSeed42, first);
    }

    /// <summary>
    /// The first three draws for seed 42. A change to the seeding or the generator alters them, and
    /// with them the sequence of each seed the game might rely on.
    /// </summary>
    private static readonly uint[] PinnedSeed42 = [1776835114u, 4165204688u, 17111135u];

    [Fact]
    public void IntegerRangeCoversEveryValueAndNeverItsUpperEnd()
    {
        var random = new GameRandom(7);
        // 50,000 draws over five values give about 10,000 each, and the check allows 10 percent
        // either way. The seed is fixed, so the outcome is the same on each run.
        var counts = new int[5];
        for (int i = 0; i < 50_000; i++)
        {
            int v = random.Range(0, 5);
            Assert.InRange(v, 0, 4);
            counts[v]++;
        }
        foreach (int count in counts)
            Assert.InRange(count, 9_000, 11_000);

        for (int i = 0; i < 1000; i++)
        {
            // The upper end is excluded for negative ranges too: only -3 and -2 may come out.
            Assert.InRange(random.Range(-3, -1), -3, -2);
            // The width of this range does not fit an int: computed as one it wraps to -1. The
            // call must still work and leave out int.MaxValue.
            int wide = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, wide);
        }
        // An empty or reversed range returns its first argument instead of throwing.
        Assert.Equal(3, random.Range(3, 3));
        Assert.Equal(3, random.Range(3, -10));
    }

    [Fact]
    public void FloatRangeStaysInsideBothEnds()
    {
        var random = new GameRandom(99);
        float min = float.MaxValue;
        float max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = random.Range(5f, 60f);
            Assert.InRange(v, 5f, 60f);
            min = Math.Min(min, v);
            max = Math.Max(max, v);
            Assert.InRange(random.Value, 0f, 1f);
            // Reversed ends are accepted for floats and cover the same interval, unlike the
            // integer version, which returns its first argument.
            Assert.InRange(random.Range(60f, 5f), 5f, 60f);
        }
        // Spread over the whole interval, not bunched at one end.
        Assert.True(min < 5.01f, "min " + min);
        // The last 0.01 of an interval 55 wide should receive about 36 of the 200,000 draws, so
        // missing it would mean that the draws are not evenly spread.
        Assert.True(max > 59.99f, "max " + max);
    }

    [Theory]
    [InlineData(5f, 60f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(60f, 5f)]
    [InlineData(-3.4028235e38f, 3.4028235e38f)]
    [InlineData(2f, 2f)]
    public void BothEndsOfTheFloatRangeAreReachable(float a, float b)
    {
        // The lowest draw must give exactly a and the highest exactly b, with no rounding error,
        // also when a is the larger. In the widest case b - a overflows a float to infinity, so
        // the value cannot be built from that difference.
        Assert.Equal(a, GameRandom.FromDraw(0, a, b));
        Assert.Equal(b, GameRandom.FromDraw(uint.MaxValue, a, b));
        float mid = GameRandom.FromDraw(uint.MaxValue / 2, a, b);
        Assert.InRange(mid, Math.Min(a, b), Math.Max(a, b));
    }

    // ---- browser ----

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("; rm -rf ~")]
    [InlineData("/etc/passwd")]
    [InlineData("www.example.com")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("http://")]
    [InlineData("")]
    [InlineData(null)]
    public void OpenUrlRefusesAnythingButWebAddresses(string url)
    {
        bool launched = false;

        bool result = Browser.OpenUrl(url, _log, _ => launched = true);

        Assert.False(result);
        Assert.False(launched);
        // A refusal logs exactly one entry, and at error level.
        Assert.Equal(LogLevel.Error, Assert.Single(_log.Entries).Level);
    }

    [Fact]
    public void OpenUrlStartsTheOpenerDirectlyWithTheEscapedAddress()
    {
        ProcessStartInfo seen = null;

        bool result = Browser.OpenUrl("https://example.com/privacy page?a=1&b=\"2\"", _log, psi =>
        {
            seen = psi;
            return true;
        });

        Assert.True(result);
        Assert.NotNull(seen);
        Assert.False(seen.UseShellExecute);
        string expected = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        Assert.Equal(expected, seen.FileName);
        // The space becomes %20 and each quote %22, while ? and & keep their meaning in the query.
        // The address is one list entry, so it needs no command-line quoting.
        Assert.Equal(["https://example.com/privacy%20page?a=1&b=%222%22"], seen.ArgumentList);
        Assert.Equal("", seen.Arguments);

        // Shell syntax inside a valid address stays one escaped argument; no shell ever sees it.
        Assert.True(Browser.OpenUrl("https://example.com/x; rm -rf ~", _log, psi =>
        {
            seen = psi;
            return true;
        }));
        Assert.Equal(["https://example.com/x;%20rm%20-rf%20~"], seen.ArgumentList);
        // Neither successful call may leave an entry in the log.
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void OpenUrlReportsAnOpenerThatFailsToStart()
    {
        // An opener that throws and one that returns false are treated alike: the caller gets
        // false and the log one error for each.
        Assert.False(Browser.OpenUrl("http://example.com", _log, _ => throw new System.ComponentModel.Win32Exception(2, "No such file")));
        Assert.False(Browser.OpenUrl("http://example.com", _log, _ => false));
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    // ---- data folder ----

    [Fact]
    public void DataFolderPrefersTheOptionThenXdgThenHome()
    {
        string home = Path.Combine(_dir, "home");
        string xdg = Path.Combine(_dir, "xdg");
        string explicitDir = Path.Combine(_dir, "explicit");
        // These functions replace the environment lookup, so the result does not depend on the
        // variables of the machine running the test.
        Func<string, string> withXdg = name => name == "XDG_DATA_HOME" ? xdg : null;
        Func<string, string> relativeXdg = name => name == "XDG_DATA_HOME" ? "relative/xdg" : null;
        Func<string, string> noXdg = _ => null;

        Assert.Equal(explicitDir, DataFolder.Resolve(explicitDir, withXdg, home, create: true));
        Assert.True(Directory.Exists(explicitDir));
        Assert.Equal(Path.Combine(xdg, "Boonjar"), DataFolder.Resolve(null, withXdg, home, create: true));
        Assert.True(Directory.Exists(Path.Combine(xdg, "Boonjar")));
        // A relative XDG path is ignored and the home folder used instead. A relative path given
        // as the option is accepted below and resolved against the current directory.
        Assert.Equal(Path.Combine(home, ".local", "share", "Boonjar"), DataFolder.Resolve(null, relativeXdg, home, create: false));
        Assert.Equal(Path.Combine(home, ".local", "share", "Boonjar"), DataFolder.Resolve("", noXdg, home, create: false));
        // The tilde stands for the home folder passed in, not for that of the real user.
        Assert.Equal(Path.Combine(home, "saves"), DataFolder.Resolve("~/saves", noXdg, home, create: false));
        Assert.Equal(Path.GetFullPath("rel-data"), DataFolder.Resolve("rel-data", noXdg, home, create: false));
        // With create off, resolving must only compute the path and leave the disk alone.
        Assert.False(Directory.Exists(Path.Combine(home, ".local")));
    }

    [Fact]
    public void DataFolderThatCannotBeCreatedIsStillReturned()
    {
        // A plain file in the place of a parent folder makes creation fail without any change of
        // permissions. The path is returned all the same, so the caller still has one to work
        // with. Later tests use the same trick.
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        string wanted = Path.Combine(blocker, "data");

        Assert.Equal(wanted, DataFolder.Resolve(wanted, _ => null, _dir, create: true));
    }

    // ---- device model, files ----

    [Fact]
    public void DeviceModelComesFromFirmwareDataOrTheMachineName()
    {
        string product = Path.Combine(_dir, "product_name");
        File.WriteAllText(product, "  ThinkPad X1 Carbon\n");
        Assert.Equal("ThinkPad X1 Carbon", DeviceModel.Detect(product));

        string machine = Environment.MachineName.Trim();
        // Placeholder text left in the firmware data counts as no name, as do a blank, a missing
        // or an unreadable file. Each falls back to the machine name.
        File.WriteAllText(product, "To be filled by O.E.M.\n");
        Assert.Equal(machine, DeviceModel.Detect(product));
        File.WriteAllText(product, " \n");
        Assert.Equal(machine, DeviceModel.Detect(product));
        Assert.Equal(machine, DeviceModel.Detect(Path.Combine(_dir, "missing")));
        Assert.Equal(machine, DeviceModel.Detect(_dir)); // a folder, not a file
        // Without an argument it reads the real machine, so the test can only require that some
        // name comes back.
        Assert.False(string.IsNullOrWhiteSpace(DeviceModel.Detect()));
    }

    [Fact]
    public void WriteAllBytesCreatesFoldersAndReportsFailure()
    {
        string cache = FileService.TemporaryCachePath(_dir);
        Assert.Equal(Path.Combine(_dir, "cache"), cache);
        Assert.True(Directory.Exists(cache));

        string target = Path.Combine(cache, "sub", "shared img.png");
        byte[] data = [1, 2, 3, 250];
        Assert.True(FileService.WriteAllBytes(target, data, _log));
        Assert.Equal(data, File.ReadAllBytes(target));
        // The target must be the only entry in its folder, so a write may not leave a temporary
        // file beside it.
        Assert.Equal([target], Directory.GetFileSystemEntries(Path.GetDirectoryName(target)));

        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        Assert.False(FileService.WriteAllBytes(Path.Combine(blocker, "x.png"), data, _log));
        // Null data is reported as a failure and must not touch the existing file, which is read
        // again at the end to prove it.
        Assert.False(FileService.WriteAllBytes(target, null, _log));
        Assert.Equal(2, _log.Entries.Count(e => e.Level == LogLevel.Error));
        Assert.Equal(data, File.ReadAllBytes(target));
    }

    // ---- diagnostic log ----

    [Fact]
    public void LogKeepsTheNewestEntriesInOrder()
    {
        // Seven messages go into room for three, so m0 to m3 are pushed out and m4 to m6 remain.
        using var log = new DiagnosticLog(null, writeToStderr: false, capacity: 3);
        for (int i = 0; i < 7; i++)
        {
            if (i % 2 == 0)
                log.Info("m" + i);
            else
                log.Error("m" + i);
        }

        Assert.Equal(["m4", "m5", "m6"], log.Entries.Select(e => e.Message));
        Assert.Equal(new LogEntry(LogLevel.Error, "m5"), log.Entries[1]);
        // The count covers the errors m1, m3 and m5, although only m5 is still kept: dropping an
        // entry does not lower it.
        Assert.Equal(3, log.ErrorCount);
    }

    [Fact]
    public void LogAppendsLinesToItsFile()
    {
        string path = Path.Combine(_dir, "logs", "Boonjar.log");
        // The logs folder does not exist yet, so the log has to create it. The block closes the
        // first log before the second opens the same path.
        using (var first = new DiagnosticLog(path, writeToStderr: false))
        {
            first.Info("started");
            first.Error("save failed");
            // Flushed per line: readable while the log is still open.
            Assert.Equal(["[info] started", "[error] save failed"], ReadShared(path).Select(WithoutTime));
        }
        // A second log on the same path must append: the lines of the first are still expected in
        // front.
        using (var second = new DiagnosticLog(path, writeToStderr: false))
            second.Info("again");

        Assert.Equal(["[info] started", "[error] save failed", "[info] again"], File.ReadAllLines(path).Select(WithoutTime));
    }

    [Fact]
    public void LogWithAnUnusableFileCarriesOnWithoutIt()
    {
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");

        using var log = new DiagnosticLog(Path.Combine(blocker, "Boonjar.log"), writeToStderr: true);
        log.Error("still recorded");
        // Disposed here by hand and again by the using at the end, so a second Dispose must do no
        // harm. Messages logged after it are still kept in memory.
        log.Dispose();
        log.Info("after dispose");

        Assert.False(log.IsWritingFile);
        Assert.Equal(["still recorded", "after dispose"], log.Entries.Select(e => e.Message));
        // The file in the way must not have been written to or replaced.
        Assert.Equal("", File.ReadAllText(blocker));
    }

    /// <summary>
    /// Cuts through the first space, so it relies on a time prefix that has no space in it. A line
    /// without any space comes back whole, since -1 + 1 is 0.
    /// </summary>
    private static string WithoutTime(string line) => line.Substring(line.IndexOf(' ') + 1);

    private static string[] ReadShared(string path)
    {
        // Sharing for both reading and writing is needed because the log still holds the file open
        // for writing. File.ReadAllLines does not allow a writer and could fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // The last line also ends in a newline, which would give an empty final entry if it were
        // not removed.
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
