using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Storage;

namespace Boonjar.Platform.Services;

/// <summary>Small file services the game asks the host for.</summary>
public static class FileService
{
    /// <summary>Writes a whole file (replaced atomically, folder created); false and an error logged on failure.</summary>
    public static bool WriteAllBytes(string path, byte[] data, DiagnosticLog log)
    {
        if (string.IsNullOrEmpty(path) || data == null)
        {
            log?.Error("could not write a file: " + (string.IsNullOrEmpty(path) ? "no path given" : "no data given for " + path));
            return false;
        }
        return AtomicFile.Write(path, data, log);
    }

    /// <summary><c>&lt;dataDir&gt;/cache</c>, created when possible.</summary>
    public static string TemporaryCachePath(string dataDir)
    {
        string path = Path.Combine(dataDir ?? "", "cache");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception)
        {
            // A write into it will report the problem.
        }
        return path;
    }
}
