using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Boonjar.Platform.Native;

/// <summary>
/// The few C library calls .NET does not offer: opening a file without following a link at its
/// path, flushing a folder to disk, pointing the process's standard error elsewhere for a moment,
/// and how the C library hands back large blocks. Linux only; elsewhere <see cref="Available"/> is
/// false and callers take their fallback.
/// </summary>
internal static class Posix
{
    private const string Libc = "libc.so.6";

    private const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2, Create = 0x40, Append = 0x400, CloseOnExec = 0x80000;
    private const int StandardError = 2;
    private const int LockExclusive = 2, LockNonBlocking = 4, WouldBlock = 11;
    private const int LinkLoop = 40; // ELOOP: what a link at the path gives when links are not followed
    private const int MmapThreshold = -3; // mallopt's M_MMAP_THRESHOLD

    // These two differ between the x86 and the ARM families of Linux.
    private static readonly bool ArmFlags = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
    private static int NoFollow => ArmFlags ? 0x8000 : 0x20000;
    private static int Directory => ArmFlags ? 0x4000 : 0x10000;

    public static bool Available { get; } = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm64 or Architecture.Arm;

    /// <summary>
    /// Opens a file for appending, creating it (mode 0644) when missing, and refuses a symbolic
    /// link at the path instead of writing wherever it points.
    /// </summary>
    public static FileStream OpenAppendNoFollow(string path)
    {
        int fd = open(path, WriteOnly | Create | Append | NoFollow | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == LinkLoop ? "it is a symbolic link" : Marshal.GetPInvokeErrorMessage(errno));
        }
        return new FileStream(new SafeFileHandle((IntPtr)fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
    }

    /// <summary>
    /// Opens (creating when missing, never through a link) and locks a file for as long as the
    /// stream lives. Null when another process holds the lock.
    /// </summary>
    public static FileStream OpenLocked(string path)
    {
        int fd = open(path, ReadWrite | Create | NoFollow | CloseOnExec, 0x1A4);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == LinkLoop ? "it is a symbolic link" : Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        if (flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            if (errno == WouldBlock)
                return null;
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
    }

    /// <summary>Flushes a folder's own entries (such as a rename into it) to disk. False when that failed.</summary>
    public static bool FlushFolder(string folder)
    {
        int fd = open(folder, ReadOnly | Directory | CloseOnExec, 0);
        if (fd < 0)
            return false;
        bool ok = fsync(fd) == 0;
        close(fd);
        return ok;
    }

    /// <summary>Runs an action with standard error pointed at /dev/null: for native libraries that chatter there.</summary>
    public static void WithStandardErrorSilenced(Action action)
    {
        int saved = -1, nowhere = -1;
        try
        {
            Console.Error.Flush();
            saved = dup(StandardError);
            nowhere = open("/dev/null", WriteOnly | CloseOnExec, 0);
            if (saved >= 0 && nowhere >= 0)
                dup2(nowhere, StandardError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the chatter stays.
        }
        try
        {
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                if (nowhere >= 0)
                    dup2(saved, StandardError);
                close(saved);
            }
            if (nowhere >= 0)
                close(nowhere);
        }
    }

    /// <summary>
    /// Has the C library give every block of 128 KiB or more pages of its own, handed back to the system
    /// when the block is freed. Left alone, it raises that bound once a large block has been freed and
    /// keeps later ones (decoded pictures, uploaded and freed) in its heaps, so that the peak memory holds
    /// the pictures twice. False when the C library does not take it.
    /// </summary>
    public static bool ReturnLargeBlocksAtOnce()
    {
        try
        {
            return mallopt(MmapThreshold, 128 * 1024) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport(Libc)]
    private static extern int mallopt(int param, int value);

    [DllImport(Libc, SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport(Libc, SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport(Libc, SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport(Libc, SetLastError = true)]
    private static extern int close(int fd);

    [DllImport(Libc, SetLastError = true)]
    private static extern int dup(int fd);

    [DllImport(Libc, SetLastError = true)]
    private static extern int dup2(int from, int to);
}
