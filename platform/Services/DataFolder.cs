namespace Boonjar.Platform.Services;

/// <summary>Where the save file, preferences and log live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Boonjar";
    public const string DataDirOption = "--data-dir";

    /// <summary>
    /// <c>--data-dir DIR</c> (or <c>--data-dir=DIR</c>) if given; else <c>$XDG_DATA_HOME/Boonjar</c>
    /// when that is an absolute path; else <c>~/.local/share/Boonjar</c>. The folder is created
    /// when possible; one that cannot be made is left for the caller to report.
    /// </summary>
    public static string Resolve(string[] args) =>
        Resolve(args, Environment.GetEnvironmentVariable, HomeDirectory(), create: true);

    internal static string Resolve(string[] args, Func<string, string> getEnvironment, string home, bool create)
    {
        string dir;
        string option = ParseOption(args, DataDirOption);
        if (!string.IsNullOrWhiteSpace(option))
        {
            dir = ExpandHome(option, home);
        }
        else
        {
            string xdg = getEnvironment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
                dir = Path.Combine(xdg, AppFolderName);
            else if (OperatingSystem.IsWindows() && string.IsNullOrEmpty(getEnvironment("HOME")))
                dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
            else
                dir = Path.Combine(home, ".local", "share", AppFolderName);
        }

        try
        {
            dir = Path.GetFullPath(dir);
            if (create)
                Directory.CreateDirectory(dir);
        }
        catch (Exception)
        {
            // Reported by whoever first fails to write there.
        }
        return dir;
    }

    /// <summary>
    /// The value of <c>--name VALUE</c> or <c>--name=VALUE</c>; the last one given wins. Null when
    /// absent, or when the option has no value (end of the list, or another option follows).
    /// <paramref name="name"/> may be given with or without its leading dashes.
    /// </summary>
    public static string ParseOption(string[] args, string name)
    {
        if (args == null || string.IsNullOrEmpty(name))
            return null;
        string option = OptionName(name);
        string found = null;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == null)
                continue;
            if (arg == option)
            {
                string next = i + 1 < args.Length ? args[i + 1] : null;
                if (next != null && !next.StartsWith("--", StringComparison.Ordinal))
                {
                    found = next;
                    i++;
                }
                else
                {
                    found = null;
                }
            }
            else if (arg.Length > option.Length && arg[option.Length] == '=' && arg.StartsWith(option, StringComparison.Ordinal))
            {
                string value = arg.Substring(option.Length + 1);
                found = value.Length > 0 ? value : null;
            }
        }
        return found;
    }

    /// <summary>True when a bare <c>--name</c> switch is present.</summary>
    public static bool HasFlag(string[] args, string name)
    {
        if (args == null || string.IsNullOrEmpty(name))
            return false;
        string option = OptionName(name);
        foreach (string arg in args)
        {
            if (arg == option)
                return true;
        }
        return false;
    }

    private static string OptionName(string name) => name.StartsWith('-') ? name : "--" + name;

    internal static string HomeDirectory()
    {
        string home = Environment.GetEnvironmentVariable("HOME");
        if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
            return home;
        try
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        catch (Exception)
        {
            home = null;
        }
        return string.IsNullOrEmpty(home) ? Path.GetTempPath() : home;
    }

    // "--data-dir=~/x" reaches us unexpanded by the shell.
    private static string ExpandHome(string path, string home)
    {
        if (path == "~")
            return home;
        if (path.StartsWith("~/", StringComparison.Ordinal))
            return Path.Combine(home, path.Substring(2));
        return path;
    }
}
