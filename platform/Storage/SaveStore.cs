using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Boonjar.Platform.Diagnostics;

namespace Boonjar.Platform.Storage;

/// <summary>
/// Typed key–value save files with a memory cache. A file is loaded into its cache once;
/// reads and writes then touch only the cache, and <see cref="Store"/> writes the whole cache
/// back in one atomic replace. Values are 32-bit ints, 32-bit floats and local date-times.
///
/// On disk: <c>&lt;dataDir&gt;/&lt;name&gt;.json</c>, e.g.
/// <c>{"format":1,"entries":{"KAVO_BGM":{"t":"int","v":1},"KAVO_F":{"t":"float","v":1.06},"KAVO_D":{"t":"date","v":638000000000000000}}}</c>.
/// Dates are local wall-clock ticks. Floats are written as their shortest round-trip number,
/// or as <c>"0x7FC00000"</c> bits when they are not finite. Entries that cannot be read are left
/// out of the cache but written back as the same JSON value, so nothing in the file is lost; the
/// few that could never be written again (a key or text that is not valid Unicode) are dropped
/// with a logged line instead of stopping every later store.
/// </summary>
public sealed class SaveStore
{
    public const string FileExtension = ".json";
    public const int FormatVersion = 1;

    private const string TypeInt = "int";
    private const string TypeFloat = "float";
    private const string TypeDate = "date";

    private readonly string _dataDir;
    private readonly DiagnosticLog _log;
    private readonly Dictionary<string, FileCache> _files = new(StringComparer.Ordinal);

    public SaveStore(string dataDir, DiagnosticLog log)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentNullException.ThrowIfNull(log);
        _dataDir = dataDir;
        _log = log;
    }

    public string DataDir => _dataDir;

    /// <summary>The path of the file behind a save file name.</summary>
    public string GetFilePath(string fileName) => Path.Combine(_dataDir, fileName + FileExtension);

    /// <summary>
    /// Loads the whole file into its memory cache, replacing what the cache held. A missing file
    /// gives an empty cache; a damaged one gives an empty cache and is kept aside. Never throws.
    /// </summary>
    public void Cache(string fileName)
    {
        if (!SaveSettings.IsValidFileName(fileName))
        {
            _log.Error("save file name refused: \"" + fileName + "\"");
            return;
        }
        _files[fileName] = Load(fileName);
    }

    public int Read(string key, int defaultValue, SaveSettings settings)
    {
        if (TryGet(key, settings, EntryKind.Int, out long bits))
            return (int)bits;
        return defaultValue;
    }

    public float Read(string key, float defaultValue, SaveSettings settings)
    {
        if (TryGet(key, settings, EntryKind.Float, out long bits))
            return BitConverter.Int32BitsToSingle((int)bits);
        return defaultValue;
    }

    /// <summary>Dates come back with <see cref="DateTimeKind.Local"/> and their exact ticks.</summary>
    public DateTime Read(string key, DateTime defaultValue, SaveSettings settings)
    {
        if (TryGet(key, settings, EntryKind.Date, out long ticks))
            return new DateTime(ticks, DateTimeKind.Local);
        return defaultValue;
    }

    public void Write(string key, int value, SaveSettings settings) =>
        Set(key, settings, new Entry(EntryKind.Int, value));

    public void Write(string key, float value, SaveSettings settings) =>
        Set(key, settings, new Entry(EntryKind.Float, BitConverter.SingleToInt32Bits(value)));

    /// <summary>Stores local wall-clock time: a UTC value is turned into local time first.</summary>
    public void Write(string key, DateTime value, SaveSettings settings)
    {
        if (value.Kind == DateTimeKind.Utc)
            value = value.ToLocalTime();
        Set(key, settings, new Entry(EntryKind.Date, value.Ticks));
    }

    /// <summary>True when the cache holds a readable value of any type under the key.</summary>
    public bool HasKey(string key, SaveSettings settings)
    {
        FileCache file = GetFile(settings);
        return file != null && key != null && file.Entries.ContainsKey(key);
    }

    /// <summary>The keys with readable values in the cache of a file.</summary>
    public IReadOnlyCollection<string> GetKeys(SaveSettings settings)
    {
        FileCache file = GetFile(settings);
        return file != null ? file.Entries.Keys : Array.Empty<string>();
    }

    /// <summary>
    /// Writes the whole cache to the file, replacing its content, and returns once it is on disk.
    /// On failure the file keeps its old content, the cache is untouched, an error is logged
    /// and false is returned. Never throws.
    /// </summary>
    public bool Store(SaveSettings settings)
    {
        FileCache file = GetFile(settings);
        if (file == null)
            return false;

        if (file.DamagedInPlace)
        {
            // Never write over a damaged file that could not be kept: it may still be recovered.
            if (!AtomicFile.SetAside(file.Path, _log, "it was damaged when loaded"))
            {
                _log.Error("did not store " + file.Path + ": the damaged file in its place could not be kept aside");
                return false;
            }
            file.DamagedInPlace = false;
        }

        byte[] content;
        try
        {
            content = Serialize(file);
        }
        catch (Exception e)
        {
            _log.Error("could not encode " + file.Path + ": " + e.Message);
            return false;
        }
        return AtomicFile.Write(file.Path, content, _log);
    }

    // ---- cache ----

    private enum EntryKind : byte
    {
        Int,
        Float,
        Date,
    }

    private readonly struct Entry
    {
        public readonly EntryKind Kind;
        public readonly long Bits;

        public Entry(EntryKind kind, long bits)
        {
            Kind = kind;
            Bits = bits;
        }
    }

    private sealed class FileCache
    {
        public FileCache(string path) => Path = path;

        public readonly string Path;
        public readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);

        /// <summary>Entries of the file that could not be read, as JSON that writes back the same value.</summary>
        public readonly Dictionary<string, string> Unreadable = new(StringComparer.Ordinal);

        /// <summary>Entries of the file that could be neither read nor written back: why each was left out.</summary>
        public readonly List<string> Dropped = new();

        public bool DamagedInPlace;
    }

    private bool TryGet(string key, SaveSettings settings, EntryKind kind, out long bits)
    {
        FileCache file = GetFile(settings);
        if (file != null && key != null && file.Entries.TryGetValue(key, out Entry entry) && entry.Kind == kind)
        {
            bits = entry.Bits;
            return true;
        }
        bits = 0;
        return false;
    }

    private void Set(string key, SaveSettings settings, Entry entry)
    {
        FileCache file = GetFile(settings);
        if (file == null)
            return;
        if (!IsWritableKey(key))
        {
            _log.Error("save key refused: it is empty or not valid text");
            return;
        }
        file.Entries[key] = entry;
        if (file.Unreadable.Count > 0)
            file.Unreadable.Remove(key);
    }

    /// <summary>The cache of the settings' file, loaded on first use if nobody cached it yet.</summary>
    private FileCache GetFile(SaveSettings settings)
    {
        if (settings == null)
        {
            _log.Error("save store used without save settings");
            return null;
        }
        if (_files.TryGetValue(settings.FileName, out FileCache file))
            return file;
        file = Load(settings.FileName);
        _files[settings.FileName] = file;
        return file;
    }

    private static bool IsWritableKey(string key) => !string.IsNullOrEmpty(key) && IsEncodable(key);

    // Keys must survive the trip through UTF-8, so lone surrogates are refused.
    private static bool IsEncodable(string key)
    {
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= key.Length || !char.IsLowSurrogate(key[i + 1]))
                    return false;
                i++;
            }
            else if (char.IsLowSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }

    // ---- file form ----

    private FileCache Load(string fileName)
    {
        var file = new FileCache(GetFilePath(fileName));
        AtomicFile.RemoveStaleTemporary(file.Path, _log);
        AtomicFile.LoadResult result = AtomicFile.Load(file.Path, _log, (byte[] content, out string problem) => Parse(content, file, out problem));
        if (result == AtomicFile.LoadResult.DamagedKept || result == AtomicFile.LoadResult.DamagedInPlace)
        {
            file.Entries.Clear();
            file.Unreadable.Clear();
            file.DamagedInPlace = result == AtomicFile.LoadResult.DamagedInPlace;
        }
        else
        {
            if (file.Unreadable.Count > 0)
            {
                _log.Error(file.Path + ": " + file.Unreadable.Count + " entries could not be read (\"" + string.Join("\", \"", file.Unreadable.Keys)
                           + "\"); they read as missing and are kept in the file");
            }
            foreach (string dropped in file.Dropped)
                _log.Error(file.Path + ": left out an entry that could never be stored again: " + dropped);
        }
        file.Dropped.Clear();
        return file;
    }

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    private static bool Parse(byte[] content, FileCache file, out string problem)
    {
        ReadOnlyMemory<byte> json = content;
        if (content.Length >= 3 && content[0] == 0xEF && content[1] == 0xBB && content[2] == 0xBF)
            json = json.Slice(3);
        if (json.Length == 0)
        {
            problem = "it is empty";
            return false;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, ReadOptions);
        }
        catch (JsonException e)
        {
            problem = "it is not valid JSON: " + e.Message;
            return false;
        }

        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return false;
            }
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
            {
                problem = "its format is missing or unknown";
                return false;
            }
            if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Object)
            {
                problem = "it has no entries object";
                return false;
            }

            foreach (JsonProperty property in entries.EnumerateObject())
            {
                string key;
                try
                {
                    key = property.Name;
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate: not text, so it can be neither looked up nor written.
                    file.Dropped.Add("a key that is not valid text");
                    continue;
                }
                if (!IsEncodable(key))
                {
                    file.Dropped.Add("a key that is not valid text");
                    continue;
                }
                if (key.Length > 0 && TryParseEntry(property.Value, out Entry entry))
                {
                    file.Entries[key] = entry;
                    file.Unreadable.Remove(key);
                    continue;
                }
                file.Entries.Remove(key);
                string kept = Reencoded(property.Value);
                if (kept != null)
                {
                    file.Unreadable[key] = kept;
                }
                else
                {
                    file.Unreadable.Remove(key);
                    file.Dropped.Add("\"" + key + "\", whose value holds text that is not valid Unicode");
                }
            }
        }
        problem = null;
        return true;
    }

    /// <summary>
    /// The value as strict JSON that the writer takes back: comments and trailing commas the
    /// lenient reader let through are gone. Null when it cannot be written at all.
    /// </summary>
    private static string Reencoded(JsonElement value)
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        try
        {
            using (var writer = new Utf8JsonWriter(buffer))
                value.WriteTo(writer);
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
        }
        // Escaped lone surrogates cannot be decoded, but their raw, escaped form is still valid JSON.
        try
        {
            string raw = value.GetRawText();
            using (var writer = new Utf8JsonWriter(Stream.Null))
                writer.WriteRawValue(raw);
            return raw;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            return null;
        }
    }

    private static bool TryParseEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("t", out JsonElement type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("v", out JsonElement value))
            return false;

        if (type.ValueEquals(TypeInt))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int i))
                return false;
            entry = new Entry(EntryKind.Int, i);
            return true;
        }
        if (type.ValueEquals(TypeFloat))
        {
            int bits;
            if (value.ValueKind == JsonValueKind.Number)
            {
                if (!value.TryGetSingle(out float f) || !float.IsFinite(f))
                    return false;
                bits = BitConverter.SingleToInt32Bits(f);
            }
            else if (value.ValueKind == JsonValueKind.String)
            {
                string text = value.GetString();
                if (text == null || text.Length != 10 || !text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                    || !uint.TryParse(text.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint raw))
                    return false;
                bits = unchecked((int)raw);
            }
            else
            {
                return false;
            }
            entry = new Entry(EntryKind.Float, bits);
            return true;
        }
        if (type.ValueEquals(TypeDate))
        {
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long ticks)
                || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
                return false;
            entry = new Entry(EntryKind.Date, ticks);
            return true;
        }
        return false;
    }

    private static byte[] Serialize(FileCache file)
    {
        int count = file.Entries.Count + file.Unreadable.Count;
        var keys = new List<string>(count);
        keys.AddRange(file.Entries.Keys);
        keys.AddRange(file.Unreadable.Keys);
        keys.Sort(StringComparer.Ordinal);

        var buffer = new ArrayBufferWriter<byte>(256 + count * 48);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("entries");
            foreach (string key in keys)
            {
                if (!file.Entries.TryGetValue(key, out Entry entry))
                {
                    writer.WritePropertyName(key);
                    writer.WriteRawValue(file.Unreadable[key]);
                    continue;
                }
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case EntryKind.Int:
                        writer.WriteString("t", TypeInt);
                        writer.WriteNumber("v", (int)entry.Bits);
                        break;
                    case EntryKind.Float:
                        writer.WriteString("t", TypeFloat);
                        float f = BitConverter.Int32BitsToSingle((int)entry.Bits);
                        if (float.IsFinite(f))
                            writer.WriteNumber("v", f); // shortest text that parses back to the same bits
                        else
                            writer.WriteString("v", "0x" + ((uint)entry.Bits).ToString("X8", CultureInfo.InvariantCulture));
                        break;
                    case EntryKind.Date:
                        writer.WriteString("t", TypeDate);
                        writer.WriteNumber("v", entry.Bits);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }
}
