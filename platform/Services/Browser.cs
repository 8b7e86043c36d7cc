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
    public static bool OpenUrl(string url, DiagnosticLog log) => OpenUrl(url, log, SystemOpener.StartProcess);

    internal static bool OpenUrl(string url, DiagnosticLog log, Func<ProcessStartInfo, bool> launch)
    {
        if (!TryParseWebUrl(url, out Uri uri))
        {
            log?.Error("refused to open \"" + Printable(url) + "\": only absolute http and https addresses are opened");
            return false;
        }

        // The escaped form: no blanks or quotes can reach the opener.
        return SystemOpener.Open(uri.AbsoluteUri, uri.AbsoluteUri, log, launch);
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
