/*
 * Checks PreferenceStore against a real folder under the system temp path. xUnit builds a new
 * instance of the class for each test case, so the folder and the in-memory log start empty every
 * time, and exact assertions on log entries or directory contents hold. A restart is played by
 * constructing a second PreferenceStore on the same folder, because constructing one is enough to
 * load the file.
 */
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Storage;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly DiagnosticLog _log = new(null, writeToStderr: false);

    public PreferenceStoreTests() => Directory.CreateDirectory(_dir);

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

    private string PrefsPath => Path.Combine(_dir, "Preferences.json");

    [Fact]
    public void SavedValueComesBackInANewStoreAndUnsavedOneDoesNot()
    {
        var prefs = new PreferenceStore(_dir, _log);
        Assert.False(prefs.HasKey("StoreReview"));
        Assert.Equal(0, prefs.GetInt("StoreReview", 0));

        prefs.SetInt("StoreReview", 1);
        Assert.Equal(1, prefs.GetInt("StoreReview", 0));
        // SetInt changes memory alone; until Save runs there is no file on disk.
        Assert.False(File.Exists(PrefsPath));
        Assert.True(prefs.Save());

        prefs.SetInt("Other", 9);
        var reloaded = new PreferenceStore(_dir, _log);
        Assert.True(reloaded.HasKey("StoreReview"));
        Assert.Equal(1, reloaded.GetInt("StoreReview", 0));
        // "Other" was set after the last Save, so a store built from the file must not know it.
        Assert.False(reloaded.HasKey("Other"));
        Assert.Equal(PrefsPath, reloaded.FilePath);
        Assert.Empty(_log.Entries);
        // Exact equality on the listing also proves that Save leaves no temporary file behind.
        Assert.Equal([PrefsPath], Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void PreferencesAndTheSaveFileDoNotShareEntries()
    {
        var prefs = new PreferenceStore(_dir, _log);
        prefs.SetInt("KAVO_BGM", 0);
        Assert.True(prefs.Save());

        var save = new SaveStore(_dir, _log);
        save.Cache("SaveFile");
        // The stored 0 differs from the default 1, so a value leaking between the two files in
        // this folder would show up as 0.
        Assert.Equal(1, save.Read("KAVO_BGM", 1, new SaveSettings("SaveFile")));
    }

    [Theory]
    [InlineData("{\"format\":1,\"entries\":{\"StoreReview\":{\"t\":\"int\",\"v\":1}")]
    [InlineData("\u0001\u0002binary")]
    [InlineData("")]
    [InlineData("{\"StoreReview\":1}")]
    public void DamagedPreferencesStartEmptyAreKeptAsideAndSaveAgain(string content)
    {
        File.WriteAllText(PrefsPath, content);

        // Loading happens in the constructor, so the damaged file has been logged and renamed
        // before the first HasKey.
        var prefs = new PreferenceStore(_dir, _log);

        Assert.False(prefs.HasKey("StoreReview"));
        Assert.Equal(LogLevel.Error, Assert.Single(_log.Entries).Level);
        string kept = Assert.Single(Directory.GetFiles(_dir, "Preferences.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(kept));

        prefs.SetInt("StoreReview", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new PreferenceStore(_dir, _log).GetInt("StoreReview", 0));
    }

    [Fact]
    public void SaveThatCannotWriteReturnsFalseAndKeepsTheValue()
    {
        string blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "");
        // The parent of the data folder is a regular file, so the folder cannot be created and
        // Save has to fail. Construction adds no log entry, which is why exactly one error is
        // expected afterwards.
        var prefs = new PreferenceStore(Path.Combine(blocker, "data"), _log);

        prefs.SetInt("StoreReview", 1);

        Assert.False(prefs.Save());
        Assert.Equal(LogLevel.Error, Assert.Single(_log.Entries).Level);
        Assert.Equal(1, prefs.GetInt("StoreReview", 0));
    }
}
