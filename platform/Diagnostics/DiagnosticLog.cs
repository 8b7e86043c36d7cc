using System.Collections;

namespace Boonjar.Platform.Diagnostics;

/// <summary>
/// The host's diagnostic log: keeps the latest lines in memory, echoes them to stderr and
/// appends them to a log file. Logging must never be the thing that brings the game down,
/// so every failure of the file quietly drops back to stderr only.
/// </summary>
public sealed class DiagnosticLog : IDisposable
{
    public const int DefaultCapacity = 10_000;

    private const string InfoPrefix = "[info] ";
    private const string ErrorPrefix = "[error] ";

    private readonly object _gate = new();
    private readonly EntryRing _entries;
    private readonly bool _writeToStderr;
    private StreamWriter _file;
    private int _errorCount;

    public DiagnosticLog(string logFilePath, bool writeToStderr)
        : this(logFilePath, writeToStderr, DefaultCapacity)
    {
    }

    public DiagnosticLog(string logFilePath, bool writeToStderr, int capacity)
    {
        _writeToStderr = writeToStderr;
        _entries = new EntryRing(capacity < 1 ? 1 : capacity);
        if (!string.IsNullOrEmpty(logFilePath))
            _file = TryOpen(logFilePath);
    }

    /// <summary>The latest entries, oldest first. A live view: read it on the thread that logs.</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    /// <summary>Error lines logged since the start, including those the memory cap has dropped.</summary>
    public int ErrorCount => Volatile.Read(ref _errorCount);

    /// <summary>True while lines are also going to the log file.</summary>
    public bool IsWritingFile => _file != null;

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        string prefix = level == LogLevel.Error ? ErrorPrefix : InfoPrefix;
        lock (_gate)
        {
            _entries.Add(new LogEntry(level, message));
            if (level == LogLevel.Error)
                _errorCount++;

            if (_writeToStderr)
            {
                try
                {
                    TextWriter err = Console.Error;
                    err.Write(prefix);
                    err.WriteLine(message);
                }
                catch (Exception)
                {
                    // A closed stderr is no reason to stop the game.
                }
            }

            if (_file != null)
            {
                try
                {
                    _file.Write(prefix);
                    _file.WriteLine(message);
                }
                catch (Exception)
                {
                    // Disk full or the file went away: carry on with stderr only.
                    CloseFile();
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
            CloseFile();
    }

    private static StreamWriter TryOpen(string path)
    {
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            return new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception)
        {
            return null;
        }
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
