using Boonjar.Platform.Diagnostics;

namespace Boonjar.Platform.Storage;

/// <summary>
/// The host's small store of integer preferences, kept apart from the game's save file in
/// <c>&lt;dataDir&gt;/Preferences.json</c>. It is loaded when made; <see cref="SetInt"/> changes
/// memory only until <see cref="Save"/>. Same file form and the same care for damaged files
/// as <see cref="SaveStore"/>, which it is built on.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "Preferences";

    private readonly SaveStore _store;
    private readonly SaveSettings _settings = new(FileName);

    public PreferenceStore(string dataDir, DiagnosticLog log)
    {
        _store = new SaveStore(dataDir, log);
        _store.Cache(FileName);
    }

    public string FilePath => _store.GetFilePath(FileName);

    public int GetInt(string key, int defaultValue) => _store.Read(key, defaultValue, _settings);

    public void SetInt(string key, int value) => _store.Write(key, value, _settings);

    public bool HasKey(string key) => _store.HasKey(key, _settings);

    /// <summary>Writes every preference to disk atomically; false (and an error logged) on failure.</summary>
    public bool Save() => _store.Store(_settings);
}
