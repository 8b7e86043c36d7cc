/*
 * Keeps the best scores in memory and mirrors them to one JSON file. The constructor loads the
 * file once; after that lookups are answered from memory, and a report that raises a best rewrites
 * the whole file. Entries that parse and entries that do not are held in two dictionaries, which
 * are merged again on writing. A flag set while loading makes the first store move a damaged file
 * out of the way before anything is written to its path.
 */
using System.Buffers;
using System.Text.Json;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Storage;

namespace Boonjar.Platform.Services.GameServices;

/// <summary>
/// The player's best score on each board, kept in <c>&lt;dataDir&gt;/Leaderboards.json</c> and replaced
/// atomically on every change, like the save file:
/// <c>{"format":1,"boards":{"&lt;board id&gt;":{"best":1234,"date":638000000000000000}}}</c> (dates are local ticks).
/// A board entry that cannot be read is left out but written back untouched, so the other boards and
/// that entry survive; a file that cannot be read at all is kept aside and the boards start empty.
/// </summary>
public sealed class LeaderboardFile
{
    public const string FileName = "Leaderboards.json";
    public const int FormatVersion = 1;

    private readonly DiagnosticLog _log;
    /// <summary>
    /// A board identifier is in at most one of these two dictionaries: whoever adds it to one
    /// removes it from the other. Serialize joins their keys and relies on this to write each board
    /// once.
    /// </summary>
    private readonly Dictionary<string, (long Score, DateTime Date)> _best = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _unreadable = new(StringComparer.Ordinal);
    /// <summary>
    /// True while the damaged file still sits at Path; Store clears it once the file has been set
    /// aside.
    /// </summary>
    private bool _damagedInPlace;

    public LeaderboardFile(string dataDir, DiagnosticLog log)
    {
        _log = log;
        Path = System.IO.Path.Combine(dataDir ?? "", FileName);
        Load();
    }

    public string Path { get; }

    public bool TryGetBest(string boardId, out long score, out DateTime date)
    {
        if (boardId != null && _best.TryGetValue(boardId, out var b))
        {
            (score, date) = b;
            return true;
        }
        score = 0;
        date = default;
        return false;
    }

    /// <summary>
    /// Takes a reported score: a board keeps the higher of its best and this one. Returns false only when
    /// a better score could not be written (it is still kept for this run).
    /// </summary>
    public bool Report(string boardId, long score, DateTime now)
    {
        if (string.IsNullOrEmpty(boardId)) return false;
        // An equal score changes nothing: with a best of 1200, reporting 1200 or 900 returns true,
        // keeps the earlier date and writes no file.
        if (_best.TryGetValue(boardId, out var b) && b.Score >= score) return true;
        // Memory is updated before the write, so after a failed write the next one that succeeds
        // carries this score too.
        _best[boardId] = (score, now);
        _unreadable.Remove(boardId);
        return Store();
    }

    private bool Store()
    {
        if (_damagedInPlace)
        {
            // A damaged file that could not be moved is never written over: it may still be recovered.
            if (!AtomicFile.SetAside(Path, _log, "it was damaged when loaded"))
            {
                _log?.Error("did not store " + Path + ": the damaged file in its place could not be kept aside");
                return false;
            }
            _damagedInPlace = false;
        }
        return AtomicFile.Write(Path, Serialize(), _log);
    }

    private void Load()
    {
        var result = AtomicFile.Load(Path, _log, Parse);
        if (result is AtomicFile.LoadResult.DamagedKept or AtomicFile.LoadResult.DamagedInPlace)
        {
            // Drops whatever a parse may have put in before the file was judged damaged, so the
            // boards really start empty.
            _best.Clear();
            _unreadable.Clear();
            _damagedInPlace = result == AtomicFile.LoadResult.DamagedInPlace;
        }
        else if (_unreadable.Count > 0)
        {
            _log?.Error(Path + ": " + _unreadable.Count + " boards could not be read (" + string.Join(", ", _unreadable.Keys)
                        + "); they start empty and are kept in the file as they are until a new score replaces them");
        }
    }

    private bool Parse(byte[] content, out string problem)
    {
        ReadOnlyMemory<byte> json = content;
        // Skips a UTF-8 byte order mark, which JsonDocument rejects when it parses bytes.
        if (content.Length >= 3 && content[0] == 0xEF && content[1] == 0xBB && content[2] == 0xBF) json = json.Slice(3);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return false;
        }
        using (doc)
        {
            var root = doc.RootElement;
            // The order of the tests matters: TryGetProperty throws on anything but an object, and
            // TryGetInt32 on anything but a number. Another format number fails here too, so such
            // a file is treated as damaged instead of being half understood.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out int version) || version != FormatVersion
                || !root.TryGetProperty("boards", out var boards) || boards.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a leaderboard file of format " + FormatVersion;
                return false;
            }
            foreach (var board in boards.EnumerateObject())
            {
                if (board.Name.Length == 0) continue;
                if (TryReadBoard(board.Value, out long best, out DateTime date))
                {
                    // If a name occurs twice in the file the later entry wins, readable or not,
                    // hence the removal from the other dictionary.
                    _best[board.Name] = (best, date);
                    _unreadable.Remove(board.Name);
                }
                else
                {
                    _best.Remove(board.Name);
                    // The raw text is a string of its own, so it outlives the document disposed at
                    // the end of this block.
                    _unreadable[board.Name] = board.Value.GetRawText();
                }
            }
        }
        problem = null;
        return true;
    }

    private static bool TryReadBoard(JsonElement e, out long best, out DateTime date)
    {
        best = 0;
        date = default;
        // Fractions and numbers beyond a long fail TryGetInt64. The ticks are checked against the
        // range of DateTime because its constructor would throw, and one bad entry would then stop
        // the loading of the others.
        if (e.ValueKind != JsonValueKind.Object
            || !e.TryGetProperty("best", out var b) || b.ValueKind != JsonValueKind.Number || !b.TryGetInt64(out best)
            || !e.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.Number || !d.TryGetInt64(out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            return false;
        // Only the ticks are stored, so the local kind has to be given back here.
        date = new DateTime(ticks, DateTimeKind.Local);
        return true;
    }

    private byte[] Serialize()
    {
        var ids = new List<string>(_best.Keys);
        ids.AddRange(_unreadable.Keys);
        // Ordinal sorting makes the output independent of dictionary order, so the same boards
        // always give the same sequence.
        ids.Sort(StringComparer.Ordinal);
        var buffer = new ArrayBufferWriter<byte>(128 + ids.Count * 64);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("boards");
            foreach (var id in ids)
            {
                if (_best.TryGetValue(id, out var b))
                {
                    w.WriteStartObject(id);
                    w.WriteNumber("best", b.Score);
                    w.WriteNumber("date", b.Date.Ticks);
                    w.WriteEndObject();
                }
                else
                {
                    w.WritePropertyName(id);
                    w.WriteRawValue(_unreadable[id]);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        buffer.Write("\n"u8);
        // Read only after the writer is disposed, since disposing flushes its last bytes into the
        // buffer.
        return buffer.WrittenSpan.ToArray();
    }
}
