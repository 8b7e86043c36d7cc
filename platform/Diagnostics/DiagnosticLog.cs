using System.Collections;
using System.Globalization;
using System.Text;
using Boonjar.Platform.Native;

namespace Boonjar.Platform.Diagnostics;

/// <summary>
/// The host's diagnostic log: keeps the latest lines in memory, echoes them to stderr and
/// appends them, each with its time, to a log file that is rotated past a size. Logging must
/// never be the thing that brings the game down, so a failing file drops back to stderr: from
/// then on errors always reach stderr, whether echoing was asked for or not.
/// Control characters in messages are escaped, so one entry is always one line.
/// </summary>
public sealed class DiagnosticLog : IDisposable
{
    public const int DefaultCapacity = 10_000;
    /// <summary>Past this size the file moves to <see cref="OldFileSuffix"/> (replacing the one before) and a new one starts.</summary>
    public const long DefaultMaxFileBytes = 1024 * 1024;
    public const string OldFileSuffix = ".1";

    private const string InfoPrefix = "[info] ";
    private const string ErrorPrefix = "[error] ";

    private readonly object _gate = new();
    private readonly EntryRing _entries;
    private readonly bool _writeToStderr;
    private readonly TextWriter _stderr;
    private readonly Func<DateTimeOffset> _clock;
    private readonly long _maxFileBytes;
    private readonly string _path;
    private StreamWriter _file;
    private long _fileBytes;
    private bool _fileFailed;
    private int _errorCount;
    private long _entryCount;

    public DiagnosticLog(string logFilePath, bool writeToStderr)
        : this(logFilePath, writeToStderr, DefaultCapacity)
    {
    }

    public DiagnosticLog(string logFilePath, bool writeToStderr, int capacity)
        : this(logFilePath, writeToStderr, capacity, null, null, DefaultMaxFileBytes)
    {
    }

    /// <summary>With the error stream, the clock and the rotation size given (tests).</summary>
    internal DiagnosticLog(string logFilePath, bool writeToStderr, int capacity, TextWriter stderr,
        Func<DateTimeOffset> clock, long maxFileBytes)
    {
        _writeToStderr = writeToStderr;
        _stderr = stderr;
        _clock = clock ?? (() => DateTimeOffset.Now);
        _maxFileBytes = Math.Max(1, maxFileBytes);
        _entries = new EntryRing(capacity < 1 ? 1 : capacity);
        if (!string.IsNullOrEmpty(logFilePath))
        {
            _path = logFilePath;
            lock (_gate)
                OpenFile();
        }
    }

    /// <summary>The latest entries, oldest first, as they were given. A live view: read it on the thread that logs.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Error lines logged since the start, including those the memory cap has dropped.</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    /// <summary>Lines of either level logged since the start, including those the memory cap has dropped.</summary>
    public long EntryCount => Volatile.Read(ref _entryCount);

    /// <summary>True while lines are also going to the log file.</summary>
    public bool IsWritingFile => _file != null;

    /// <summary>The log file, or null for a log kept in memory only.</summary>
    public string FilePath => _path;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        string line = (level == LogLevel.Error ? ErrorPrefix : InfoPrefix) + Printable(message);
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, message));
            _entryCount++;
            if (level == LogLevel.Error)
                _errorCount++;

            if (_writeToStderr || (_fileFailed && level == LogLevel.Error))
                WriteStderr(line);

            if (_file != null)
                WriteFile(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
            CloseFile();
    }

    /// <summary>
    /// The text with every control character (line breaks included) and every lone surrogate
    /// written as an escape, so that no message can break a line or forge another entry.
    /// </summary>
    public static string Printable(string text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        int first = FirstUnprintable(text, 0);
        if (first < 0)
            return text;

        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            if (!IsUnprintable(c))
            {
                sb.Append(c);
                continue;
            }
            switch (c)
            {
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                default:
                    sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    private static int FirstUnprintable(string text, int from)
    {
        for (int i = from; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (IsUnprintable(c))
                return i;
        }
        return -1;
    }

    // Control characters, the two Unicode line separators, and surrogates without their partner.
    private static bool IsUnprintable(char c) =>
        char.IsControl(c) || c == '\u2028' || c == '\u2029' || char.IsSurrogate(c);

    private void WriteStderr(string line)
    {
        try
        {
            (_stderr ?? Console.Error).WriteLine(line);
        }
        catch (Exception)
        {
            // A closed stderr is no reason to stop the game.
        }
    }

    private void WriteFile(string line)
    {
        string stamped = _clock().ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture) + " " + line;
        long bytes = Encoding.UTF8.GetByteCount(stamped) + 1;
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
            {
                CloseFile();
                if (!OpenFile(rotate: true))
                    return;
            }
            _file.WriteLine(stamped);
            _fileBytes += bytes;
        }
        catch (Exception e)
        {
            // Disk full or the file went away: carry on with stderr.
            CloseFile();
            FileFailed(e.Message);
        }
    }

    /// <summary>Opens the file for appending, first moving it aside when asked to or when it is already full.</summary>
    private bool OpenFile(bool rotate = false)
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            FileStream stream = OpenAppend(_path);
            if (rotate || (stream.CanSeek && stream.Length >= _maxFileBytes))
            {
                stream.Dispose();
                // Renaming moves a link itself, never what it points at.
                File.Move(_path, _path + OldFileSuffix, overwrite: true);
                stream = OpenAppend(_path);
            }
            _fileBytes = stream.CanSeek ? stream.Length : 0;
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            return true;
        }
        catch (Exception e)
        {
            FileFailed(e.Message);
            return false;
        }
    }

    // A link planted at the path must not make the game write wherever it points.
    private static FileStream OpenAppend(string path)
    {
        if (Posix.Available)
            return Posix.OpenAppendNoFollow(path);
        if (new FileInfo(path).LinkTarget != null)
            throw new IOException("it is a symbolic link");
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private void FileFailed(string reason)
    {
        if (_fileFailed)
            return;
        _fileFailed = true;
        WriteStderr(ErrorPrefix + Printable($"the log file {_path} cannot be written ({reason}); errors go to standard error only"));
    }

    private void CloseFile()
    {
        StreamWriter file = _file;
        _file = null;
        if (file == null)
            return;
        try
        {
            file.Dispose();
        }
        catch (Exception)
        {
            // Flushing the last bytes failed; nothing more can be done with this file.
        }
    }

    /// <summary>Fixed-size ring so a chatty run keeps the newest lines without growing.</summary>
    private sealed class EntryRing : IReadOnlyList<LogEntry>
    {
        private readonly LogEntry[] _items;
        private int _start;
        private int _count;

        public EntryRing(int capacity) => _items = new LogEntry[capacity];

        public int Count => _count;

        public LogEntry this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count)
                    throw new ArgumentOutOfRangeException(nameof(index));
                int i = _start + index;
                if (i >= _items.Length)
                    i -= _items.Length;
                return _items[i];
            }
        }

        public void Add(LogEntry entry)
        {
            if (_count < _items.Length)
            {
                int i = _start + _count;
                if (i >= _items.Length)
                    i -= _items.Length;
                _items[i] = entry;
                _count++;
            }
            else
            {
                _items[_start] = entry;
                _start++;
                if (_start == _items.Length)
                    _start = 0;
            }
        }

        public IEnumerator<LogEntry> GetEnumerator()
        {
            for (int i = 0; i < _count; i++)
                yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
