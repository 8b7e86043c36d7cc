using Boonjar.Platform.Native;

namespace Boonjar.Platform.Storage;

/// <summary>
/// Keeps the data folder to one copy of the game at a time: two copies storing into one folder
/// fail each other's stores. The lock is a file in the folder, locked for the life of the process
/// and let go by the system even when the process is killed.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "Boonjar.lock";

    private FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes the lock of the folder. Null when it cannot be had; then <paramref name="heldByAnother"/>
    /// tells whether another copy holds it, and <paramref name="problem"/> says why in a few words.
    /// </summary>
    public static DataFolderLock TryAcquire(string dataDir, out bool heldByAnother, out string problem)
    {
        heldByAnother = false;
        problem = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            FileStream stream;
            if (Posix.Available)
            {
                stream = Posix.OpenLocked(path);
            }
            else
            {
                if (new FileInfo(path).LinkTarget != null)
                    throw new IOException("it is a symbolic link");
                // Elsewhere an exclusive share is the lock; failing to get it means someone holds it.
                try
                {
                    stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException) when (File.Exists(path))
                {
                    stream = null;
                }
            }
            if (stream == null)
            {
                heldByAnother = true;
                problem = "another copy of the game is using it";
                return null;
            }
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"its lock file {path} cannot be used: {e.Message}";
            return null;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
