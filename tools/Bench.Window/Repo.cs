namespace Boonjar.Bench.Window;

/// <summary>Where the repository and the game's built executable are, seen from this program's folder.</summary>
internal static class Repo
{
    public static string Root
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Boonjar.slnx"))) return d.FullName;
            throw new InvalidOperationException("not run from inside the repository");
        }
    }

    /// <summary>The game's executable built in the same configuration as this program (bin/CONFIG/TFM).</summary>
    public static string GameExecutable()
    {
        var tfm = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = tfm.Parent!.Name;
        return Path.Combine(Root, "app", "bin", configuration, tfm.Name, OperatingSystem.IsWindows() ? "Boonjar.exe" : "Boonjar");
    }
}
