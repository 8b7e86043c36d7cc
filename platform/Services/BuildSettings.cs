using System.Text.Json;

namespace Boonjar.Platform.Services;

/// <summary>
/// The settings of the build: identifiers and addresses that differ per release (leaderboards, ads,
/// store and privacy pages) and the stand-in services' switches. Read from one small JSON object of
/// names to strings, booleans or numbers; they are never written while the game runs.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, string> _values;

    public BuildSettings(IReadOnlyDictionary<string, string> values = null)
    {
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (values != null)
            foreach (var kv in values) _values[kv.Key] = kv.Value;
    }

    public IReadOnlyDictionary<string, string> Values => _values;

    /// <summary>The setting's text, or the fallback when the build does not set it.</summary>
    public string Get(string name, string fallback = "") =>
        name != null && _values.TryGetValue(name, out var v) ? v : fallback;

    public bool GetBool(string name, bool fallback = false) =>
        name != null && _values.TryGetValue(name, out var v) && bool.TryParse(v, out bool b) ? b : fallback;

    /// <summary>A copy with some values replaced (tests and the command line use this).</summary>
    public BuildSettings With(string name, string value)
    {
        var copy = new BuildSettings(_values);
        copy._values[name] = value;
        return copy;
    }

    /// <summary>Reads the file. A missing, damaged or odd file throws <see cref="InvalidDataException"/> naming it.</summary>
    public static BuildSettings Load(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e);
        }
        return Read(bytes, Path.GetFileName(path));
    }

    /// <summary>Reads the content of a settings file; any fault throws <see cref="InvalidDataException"/> naming the file and the setting.</summary>
    public static BuildSettings Read(byte[] bytes, string fileName)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: expected an object of settings");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name = Text(p, fileName, () => p.Name, "a name that is not valid text");
                values[name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => Text(p, fileName, () => p.Value.GetString(), $"setting \"{Printable(name)}\" holds text that is not valid"),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => p.Value.GetRawText(),
                    _ => throw new InvalidDataException($"{fileName}: setting \"{Printable(name)}\" must be a text, a number or true/false"),
                };
            }
            return new BuildSettings(values);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: not valid JSON (line {e.LineNumber + 1})", e);
        }
    }

    // An escaped lone surrogate parses, but cannot be read as text.
    private static string Text(JsonProperty p, string fileName, Func<string> read, string problem)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{fileName}: {problem}", e);
        }
    }

    private static string Printable(string text) => Diagnostics.DiagnosticLog.Printable(text);
}
