using System.Globalization;

namespace Boonjar.Bench.Window;

/// <summary>Resident memory of a process as Linux counts it.</summary>
internal static class ProcessMemory
{
    // The lines of /proc/self/status reported, and the names they are reported under.
    private static readonly (string line, string name)[] Lines =
    {
        ("VmHWM:", "peak_rss_kb"), ("VmRSS:", "rss_kb"), ("RssAnon:", "rss_anon_kb"), ("RssFile:", "rss_file_kb"), ("RssShmem:", "rss_shmem_kb"),
    };

    /// <summary>Reads a process's peak and current resident memory (KiB) into the values; leaves them be once it is gone.</summary>
    public static void Read(string pid, Dictionary<string, long> into)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines($"/proc/{pid}/status");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var line in lines)
            foreach (var (prefix, name) in Lines)
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                    into[name] = long.Parse(line.AsSpan(prefix.Length).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    /// <summary>Reports this process's peak and current resident memory (KiB), and what its managed objects take.</summary>
    public static void Report()
    {
        var values = new Dictionary<string, long>();
        Read("self", values);
        foreach (var (name, kb) in values) Children.Report(name, kb);
        Children.Report("managed_kb", GC.GetTotalMemory(false) / 1024);
    }
}
