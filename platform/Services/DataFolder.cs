namespace Boonjar.Platform.Services;

/// <summary>Where the save file, preferences and log live.</summary>
public static class DataFolder
{
    public const string AppFolderName = "Boonjar";

    /// <summary>
    /// The folder given on the command line if any; else <c>$XDG_DATA_HOME/Boonjar</c> when that is
    /// an absolute path; else <c>~/.local/share/Boonjar</c>. Nothing is created here: the caller makes
    /// the folder once it knows the game will run, and reports one that cannot be made.
    /// </summary>
    public static string Resolve(string givenDir) =>
        Resolve(givenDir, Environment.GetEnvironmentVariable, HomeDirectory(), create: false);

    internal static string Resolve(string givenDir, Func<string, string> getEnvironment, string home, bool create)
    {
        string dir;
        if (!string.IsNullOrWhiteSpace(givenDir))
        {
            dir = ExpandHome(givenDir, home);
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
