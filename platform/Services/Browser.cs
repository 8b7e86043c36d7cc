using System.Diagnostics;
using System.Text;
using Boonjar.Platform.Diagnostics;

namespace Boonjar.Platform.Services;

/// <summary>Opens web pages in the user's browser.</summary>
public static class Browser
{
    /// <summary>
    /// Opens an absolute http or https address. Anything else is refused. The opener is started
    /// directly with the address as its one argument, never through a shell. Never throws.
    /// </summary>
    public static bool OpenUrl(string url, DiagnosticLog log) => OpenUrl(url, log, StartProcess);

    internal static bool OpenUrl(string url, DiagnosticLog log, Func<ProcessStartInfo, bool> launch)
    {
        if (!TryParseWebUrl(url, out Uri uri))
        {
            log?.Error("refused to open \"" + Printable(url) + "\": only absolute http and https addresses are opened");
            return false;
        }

        ProcessStartInfo startInfo = CreateStartInfo(uri);
        try
        {
            if (launch(startInfo))
                return true;
            log?.Error("could not open " + uri.AbsoluteUri + ": " + startInfo.FileName + " did not start");
        }
        catch (Exception e)
        {
            log?.Error("could not open " + uri.AbsoluteUri + ": " + startInfo.FileName + " failed to start (" + e.Message + ")");
        }
        return false;
    }

    internal static bool TryParseWebUrl(string url, out Uri uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url))
            return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri parsed))
            return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            return false;
        if (string.IsNullOrEmpty(parsed.Host))
            return false;
        uri = parsed;
        return true;
    }

    internal static ProcessStartInfo CreateStartInfo(Uri uri)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer"
            : OperatingSystem.IsMacOS() ? "open"
            : "xdg-open";
        var startInfo = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // The escaped form: no blanks or quotes can reach the opener.
        startInfo.ArgumentList.Add(uri.AbsoluteUri);
        return startInfo;
    }

    private static bool StartProcess(ProcessStartInfo startInfo)
    {
        using Process process = Process.Start(startInfo);
        return process != null;
    }

    // Keeps a refused address from breaking the log into several lines.
    private static string Printable(string text)
    {
        if (text == null)
            return "";
        if (text.Length > 200)
            text = text.Substring(0, 200) + "...";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
