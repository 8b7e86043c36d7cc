using System.Diagnostics;
using Boonjar.Platform.Diagnostics;

namespace Boonjar.Platform.Services;

/// <summary>Opens a file with the program the desktop uses for its kind (an image viewer for a picture).</summary>
public static class FileOpener
{
    /// <summary>
    /// Opens an existing file. The system's opener is started directly with the file's full path as its
    /// one argument, never through a shell, so no character of the path can become a command or an option.
    /// Never throws; a failure is logged and false returned.
    /// </summary>
    public static bool Open(string path, DiagnosticLog log) => Open(path, log, SystemOpener.StartProcess);

    internal static bool Open(string path, DiagnosticLog log, Func<ProcessStartInfo, bool> launch)
    {
        string full;
        try
        {
            full = string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);
        }
        catch (Exception)
        {
            full = null;
        }
        if (full == null || !File.Exists(full))
        {
            log?.Error("could not open a file: " + (string.IsNullOrEmpty(path) ? "no path given" : path + " does not exist"));
            return false;
        }

        // A full path starts with the root, never with a dash an opener could read as an option.
        return SystemOpener.Open(full, full, log, launch);
    }
}
