using System.Diagnostics;
using Boonjar.Platform.Diagnostics;

namespace Boonjar.Platform.Services;

/// <summary>
/// Starts the desktop's own opener (a browser for an address, the viewer of a file's kind) on one
/// argument, never through a shell, so no character of it can become a command or an option.
/// </summary>
internal static class SystemOpener
{
    /// <summary>Starts the opener on the argument; a failure is logged under the shown name. Never throws.</summary>
    public static bool Open(string argument, string shown, DiagnosticLog log, Func<ProcessStartInfo, bool> launch)
    {
        var startInfo = CreateStartInfo(argument);
        try
        {
            if (launch(startInfo))
                return true;
            log?.Error("could not open " + shown + ": " + startInfo.FileName + " did not start");
        }
        catch (Exception e)
        {
            log?.Error("could not open " + shown + ": " + startInfo.FileName + " failed to start (" + e.Message + ")");
        }
        return false;
    }

    public static ProcessStartInfo CreateStartInfo(string argument)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var startInfo = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        startInfo.ArgumentList.Add(argument);
        return startInfo;
    }

    public static bool StartProcess(ProcessStartInfo startInfo)
    {
        using Process process = Process.Start(startInfo);
        return process != null;
    }
}
