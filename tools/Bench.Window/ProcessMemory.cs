using System.Globalization;

namespace Boonjar.Bench.Window;

/// <summary>Resident memory of a process as Linux counts it.</summary>
internal static class ProcessMemory
{
    // The lines of /proc/self/status reported, and the names they are reported under.
    private static readonly (string line, string name)[] Lines =
    {
        ("VmHWM:", "peak_rss_kb"), ("VmRSS:", "rss_kb"), ("RssAnon:", "rss_anon_kb"), ("RssFile:", "rss_file_kb"),
    };

    /// <summary>Reports this process's peak and current resident memory (KiB), and what its managed objects take.</summary>
    public static void Report()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            foreach (var (prefix, name) in Lines)
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    Children.Report(name, long.Parse(line.AsSpan(prefix.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture));
        Children.Report("managed_kb", GC.GetTotalMemory(false) / 1024);
    }
}
