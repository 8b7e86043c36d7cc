using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Native;

namespace Boonjar.Platform.Storage;

/// <summary>
/// File handling shared by the stores: whole-file reads that never throw, writes that either
/// replace the old file completely or leave it untouched, and keeping damaged files aside
/// instead of overwriting them, so a bad file never costs the player what it still holds.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Larger files are treated as damaged rather than read into memory.</summary>
    internal const int MaxFileBytes = 16 * 1024 * 1024;

    internal const string TempSuffix = ".tmp";
    internal const string DamagedMarker = ".damaged-";

    internal enum LoadResult
    {
        /// <summary>No file: a first run.</summary>
        Missing,
        /// <summary>Read and accepted by the parser.</summary>
        Loaded,
        /// <summary>Damaged and moved aside; the path is free for the next write.</summary>
        DamagedKept,
        /// <summary>Damaged, and it could not be moved aside: it still sits at the path.</summary>
        DamagedInPlace,
    }

    /// <summary>Parses a whole file; returns false with a short reason when the content is unusable.</summary>
    internal delegate bool Parser(byte[] content, out string problem);

    /// <summary>
    /// Reads the file at <paramref name="path"/> and hands it to <paramref name="parse"/>.
    /// A file that cannot be read or parsed is moved aside and logged as an error.
    /// </summary>
    internal static LoadResult Load(string path, DiagnosticLog log, Parser parse)
    {
        byte[] bytes;
        try
        {
            if (Directory.Exists(path))
            {
                return SetAside(path, log, "it is a folder, not a file") ? LoadResult.DamagedKept : LoadResult.DamagedInPlace;
            }
            if (!File.Exists(path))
                return LoadResult.Missing;

            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.Length;
            if (length > MaxFileBytes)
                return SetAside(path, log, "it is too large (" + length + " bytes)") ? LoadResult.DamagedKept : LoadResult.DamagedInPlace;

            bytes = new byte[length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e)
        {
            return SetAside(path, log, "it could not be read: " + e.Message) ? LoadResult.DamagedKept : LoadResult.DamagedInPlace;
        }

        string problem;
        bool ok;
        try
        {
            ok = parse(bytes, out problem);
        }
        catch (Exception e)
        {
            ok = false;
            problem = e.Message;
        }
        if (ok)
            return LoadResult.Loaded;
        return SetAside(path, log, problem ?? "its content is not valid") ? LoadResult.DamagedKept : LoadResult.DamagedInPlace;
    }

    /// <summary>
    /// Moves a damaged file (or folder) to <c>&lt;path&gt;.damaged-yyyyMMdd-HHmmss</c>, adding a
    /// counter when that name is taken, so an earlier kept copy is never overwritten.
    /// Logs an error either way; returns true when the path is free afterwards.
    /// </summary>
    internal static bool SetAside(string path, DiagnosticLog log, string reason)
    {
        try
        {
            string stem = path + DamagedMarker + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; n <= 1000; n++)
            {
                string target = n == 1 ? stem : stem + "-" + n;
                if (File.Exists(target) || Directory.Exists(target))
                    continue;
                try
                {
                    if (Directory.Exists(path))
                        Directory.Move(path, target);
                    else
                        File.Move(path, target, overwrite: false);
                }
                catch (IOException) when (File.Exists(target) || Directory.Exists(target))
                {
                    // Someone took the name between the check and the move: try the next one.
                    continue;
                }
                log?.Error(path + " is damaged (" + reason + "); kept it as " + target + " and started empty");
                return true;
            }
            log?.Error(path + " is damaged (" + reason + ") and could not be kept aside: no free name; started empty");
        }
        catch (Exception e)
        {
            log?.Error(path + " is damaged (" + reason + ") and could not be kept aside (" + e.Message + "); started empty");
        }
        return false;
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="content"/>: writes a temporary
    /// file in the same folder, flushes it to the disk, renames it over the old file and flushes the
    /// folder, so that the rename itself survives a power loss. On failure the old file is left as it
    /// was, the temporary file is removed, an error is logged and false returned.
    /// </summary>
    internal static bool Write(string path, ReadOnlySpan<byte> content, DiagnosticLog log)
    {
        string tmp = path + TempSuffix;
        bool created = false;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);

            using (FileStream stream = CreateTemporary(tmp))
            {
                created = true;
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            created = false;
            if (!string.IsNullOrEmpty(dir) && Posix.Available)
            {
                if (Posix.FlushFolder(dir))
                    FolderFlushed?.Invoke(dir);
                else
                    log?.Error("wrote " + path + " but could not flush its folder to disk");
            }
            return true;
        }
        catch (Exception e)
        {
            log?.Error("could not write " + path + ": " + e.Message);
            if (created)
                TryDelete(tmp);
            return false;
        }
    }

    /// <summary>Told the folder after each flush of it (tests).</summary>
    internal static Action<string> FolderFlushed;

    /// <summary>
    /// Creates the temporary file only if nothing is at its path: never a link's target, never
    /// someone else's file. A stale one (a crash between write and rename) is removed, then tried again.
    /// </summary>
    private static FileStream CreateTemporary(string tmp)
    {
        try
        {
            return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (IOException) when (IsFileOrLink(tmp))
        {
            File.Delete(tmp);
            return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }

    /// <summary>Removes the temporary file a crash left beside <paramref name="path"/>; true when there was one.</summary>
    internal static bool RemoveStaleTemporary(string path, DiagnosticLog log)
    {
        string tmp = path + TempSuffix;
        if (!IsFileOrLink(tmp))
            return false;
        try
        {
            File.Delete(tmp);
            log?.Info("removed " + tmp + ", left by a store that did not finish");
            return true;
        }
        catch (Exception e)
        {
            log?.Error("could not remove the stale " + tmp + ": " + e.Message);
            return false;
        }
    }

    // A link counts even when it points nowhere: that is exactly what must not be followed.
    private static bool IsFileOrLink(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget != null || info.Exists;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // Left behind; the next write replaces it.
        }
    }
}
