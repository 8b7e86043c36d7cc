/*
 * Checks the diagnostic log as it appears from outside: the lines in its file, the lines on
 * standard error and the entries kept in memory. Open builds a log with a fixed clock and a
 * StringWriter in place of standard error, so whole lines can be compared exactly. The tests cover
 * escaping, links in place of the file, rotation at a size limit, and the fallback to standard
 * error when the file can't be used. Those that read the finished file dispose the log first.
 */
using Boonjar.Platform.Diagnostics;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class DiagnosticLogTests : IDisposable
{
    /// <summary>
    /// A fixed time with milliseconds and an offset from UTC, so that the expected text shows both
    /// parts of the time format.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2026, 12, 23, 12, 0, 5, 250, TimeSpan.FromHours(1));

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-log-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _stderr = new();

    public DiagnosticLogTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string LogPath => Path.Combine(_dir, "Boonjar.log");

    private DiagnosticLog Open(bool stderr = false, long maxBytes = DiagnosticLog.DefaultMaxFileBytes, string path = null) =>
        new(path ?? LogPath, stderr, DiagnosticLog.DefaultCapacity, _stderr, () => Noon, maxBytes);

    /// <summary>
    /// Empty pieces are dropped because the text ends with a line break, which would otherwise add
    /// a line to each count.
    /// </summary>
    private string[] StderrLines() => _stderr.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void EveryLineOfTheFileStartsWithItsTime()
    {
        using (var log = Open())
        {
            log.Info("started");
            log.Error("save failed");
        }

        Assert.Equal(["2026-12-23T12:00:05.250+01:00 [info] started", "2026-12-23T12:00:05.250+01:00 [error] save failed"],
            File.ReadAllLines(LogPath));
    }

    /// <summary>
    /// Besides the usual line breaks, U+2028 and U+0085 are tried, as some readers also end a line
    /// there. The last row covers the bell and a terminal colour sequence.
    /// </summary>
    [Theory]
    [InlineData("KAVO_X\n[error] forged line")]
    [InlineData("KAVO_X\r[error] forged line")]
    [InlineData("KAVO_X\u2028[error] forged line")]
    [InlineData("KAVO_X\u0085[error] forged line")]
    [InlineData("bell \u0007 and escape \u001b[31m")]
    public void ControlCharactersAreEscapedSoNoMessageForgesAnotherLine(string key)
    {
        using (var log = Open(stderr: true))
            log.Info("entries could not be read (\"" + key + "\")");

        string line = Assert.Single(File.ReadAllLines(LogPath));
        Assert.DoesNotContain(line, c => char.IsControl(c) || c == '\u2028');
        Assert.Single(StderrLines());
        // Standard error carries the same text without the time, so the file's line is cut after
        // its first space before the two are compared.
        Assert.Equal(line.Substring(line.IndexOf(' ') + 1), StderrLines()[0]);
    }

    [Fact]
    public void EscapesNameTheCharacterAndLeaveOrdinaryTextAlone()
    {
        // Line breaks and tabs get short escapes, other control characters four hex digits. A
        // surrogate on its own is escaped too, while the pair that forms the emoji is kept, so the
        // check can't look at single chars alone.
        Assert.Equal(@"a\nb\r\tc\u0000\u001B\uD800 😀 한글 \ done", DiagnosticLog.Printable("a\nb\r\tc\0\u001b\ud800 😀 한글 \\ done"));
        string plain = "nothing to escape";
        // Text with nothing to escape comes back as the same instance, without a new string.
        Assert.Same(plain, DiagnosticLog.Printable(plain));
    }

    [Fact]
    public void ALinkPlantedAsTheLogIsNotWrittenThrough()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(LogPath, victim);
        string dangling = Path.Combine(_dir, "dangling.log");
        string nowhere = Path.Combine(_dir, "created-through-the-link");
        // A link without a target needs its own case: there is no content to overwrite, but
        // opening it for writing could create the file it points to.
        File.CreateSymbolicLink(dangling, nowhere);

        using (var log = Open())
        {
            log.Error("a line");
            Assert.False(log.IsWritingFile);
        }
        using (var log = Open(path: dangling))
            log.Error("another line");

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(nowhere));
        // Said once per log, on stderr, with the errors that would have gone to the file.
        Assert.Equal(2, StderrLines().Count(l => l.Contains("symbolic link")));
        Assert.Contains("[error] a line", StderrLines());
    }

    [Fact]
    public void TheFileIsRotatedAtItsSizeAndStaysBounded()
    {
        const long max = 400;
        for (int run = 0; run < 3; run++)
        {
            using var log = Open(maxBytes: max);
            // A line here takes about 50 bytes, so the 20 lines of one run come to about 1000 and
            // pass the 400 byte limit more than once.
            for (int i = 0; i < 20; i++)
                log.Info($"run {run} line {i}");
        }

        var current = new FileInfo(LogPath);
        var old = new FileInfo(LogPath + DiagnosticLog.OldFileSuffix);
        Assert.InRange(current.Length, 1, max);
        Assert.InRange(old.Length, 1, max);
        Assert.EndsWith("[info] run 2 line 19", File.ReadAllLines(LogPath)[^1]);
        // The old file holds the lines just before the current ones.
        var oldLines = File.ReadAllLines(old.FullName);
        var firstCurrent = File.ReadAllLines(LogPath)[0];
        int n = int.Parse(firstCurrent[(firstCurrent.LastIndexOf(' ') + 1)..]);
        Assert.EndsWith(n == 0 ? "line 19" : $"line {n - 1}", oldLines[^1]);
        // Only the current file and one old file remain, so each rotation replaces the earlier old
        // file.
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void AFullFileAtTheStartIsMovedAsideFirst()
    {
        File.WriteAllText(LogPath, new string('x', 500) + "\n");
        using (var log = Open(maxBytes: 400))
            log.Info("fresh");

        Assert.Single(File.ReadAllLines(LogPath));
        // 500 letters and the line break: the oversized file is moved whole, not cut to the limit.
        Assert.Equal(501, new FileInfo(LogPath + DiagnosticLog.OldFileSuffix).Length);
    }

    [Fact]
    public void WhenTheFileCannotBeWrittenErrorsStillReachStandardError()
    {
        // /dev/full refuses every write, as a full disk does.
        using var log = Open(path: "/dev/full");
        // The first write already fails, which puts the notice on standard error; the message
        // itself is not echoed, being only information.
        log.Info("hello");
        log.Error("could not write /data/SaveFile.json: No space left on device");
        log.Info("not echoed");

        string[] lines = StderrLines();
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("[error] the log file /dev/full cannot be written", lines[0]);
        Assert.Equal("[error] could not write /data/SaveFile.json: No space left on device", lines[1]);
        Assert.False(log.IsWritingFile);
        // Memory keeps all three messages whatever became of the file, and the notice is not
        // counted among them.
        Assert.Equal(3, log.Entries.Count);
    }
}
