using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Boonjar.Scene;

/// <summary>
/// Reading and checking one of the game's data files. Every fault becomes one
/// <see cref="InvalidDataException"/> whose message names the file and the field, such as
/// "scene.json: physics.fixedStep is 0; it must be above 0 and at most 0.1".
/// </summary>
internal sealed class DataCheck
{
    /// <summary>Far above what the game's files hold; a larger one is damaged, not read.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public DataCheck(string file) => File = file;

    public string File { get; }

    public InvalidDataException Fault(string field, string problem) => new($"{File}: {field} {problem}");

    /// <summary>Reads the whole file; a missing or unreadable one is reported like a damaged one.</summary>
    public static byte[] ReadFile(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
                throw new InvalidDataException($"{name}: too large to be the game's file ({info.Length} bytes)");
            return System.IO.File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{name}: cannot be read ({e.Message})", e);
        }
    }

    /// <summary>Deserialises the file; a syntax fault or a value of the wrong kind names the field it sits in.</summary>
    public static T ReadJson<T>(byte[] json, string file, JsonTypeInfo<T> type) where T : class
    {
        if (json.Length > MaxFileBytes)
            throw new InvalidDataException($"{file}: too large to be the game's file ({json.Length} bytes)");
        T value;
        try
        {
            value = JsonSerializer.Deserialize(json, type);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {Describe(e, type)}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // Text that is not valid Unicode (an escaped lone surrogate) and the like.
            throw new InvalidDataException($"{file}: is not valid JSON ({e.Message})", e);
        }
        return value ?? throw new InvalidDataException($"{file}: holds null instead of its data");
    }

    private static string Describe(JsonException e, JsonTypeInfo root)
    {
        string field = e.Path is { Length: > 1 } p ? p.TrimStart('$').TrimStart('.') : null;
        string line = e.LineNumber is long n ? $" (line {n + 1})" : "";
        // The reader's own faults come wrapped; a value that does not fit its field comes bare.
        if (field == null || e.InnerException is JsonException)
            return field == null ? $"is not valid JSON{line}" : $"is not valid JSON at {field}{line}";
        return $"{field} is not {FieldKinds.Expected(root, field)}{line}";
    }

    // ---- rules ----

    public T Present<T>(T value, string field) where T : class =>
        value ?? throw Fault(field, "is missing or null");

    /// <summary>A finite number from <paramref name="min"/> (or just above it) up to <paramref name="max"/>.</summary>
    public void Number(float value, string field, float min, float max, bool aboveMin = false)
    {
        bool ok = float.IsFinite(value) && (aboveMin ? value > min : value >= min) && value <= max;
        if (!ok)
            throw Fault(field, $"is {Show(value)}; it must be {(aboveMin ? "above" : "at least")} {Show(min)} and at most {Show(max)}");
    }

    public void Whole(long value, string field, long min, long max)
    {
        if (value < min || value > max)
            throw Fault(field, $"is {value}; it must be from {min} to {max}");
    }

    /// <summary>A list of exactly <paramref name="count"/> numbers, each within the bounds.</summary>
    public float[] Numbers(float[] values, string field, int count, float min, float max)
    {
        Present(values, field);
        if (values.Length != count)
            throw Fault(field, $"holds {values.Length} numbers; it must hold {count}");
        for (int i = 0; i < values.Length; i++)
            Number(values[i], $"{field}[{i}]", min, max);
        return values;
    }

    public void Count(int actual, string field, int wanted, string what)
    {
        if (actual != wanted)
            throw Fault(field, $"holds {actual} {what}; it must hold {wanted}");
    }

    /// <summary>A short name of letters, digits, '_' and '-' (it becomes part of a file or sprite name).</summary>
    public string Name(string value, string field)
    {
        Present(value, field);
        if (value.Length == 0 || value.Length > 64 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw Fault(field, $"is {Quote(value)}; it must be a short name of letters, digits, '_' and '-'");
        return value;
    }

    public static string Quote(string text) => "\"" + Boonjar.Platform.Diagnostics.DiagnosticLog.Printable(text) + "\"";

    private static string Show(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
