using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Storage;

namespace Boonjar.Platform.Services;

/// <summary>The phone system the game believes it runs on; the desktop host plays one of them.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
}

public enum SystemLanguage
{
    English,
    Korean,
    Japanese,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Spanish,
    Portuguese,
    French,
    German,
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Czech,
    Danish,
    Dutch,
    Estonian,
    Faroese,
    Finnish,
    Greek,
    Hebrew,
    Hindi,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    /// <summary>A well-formed language tag of a language not listed here.</summary>
    Other,
}

public static class SystemLanguages
{
    /// <summary>The language of the user interface culture of this process.</summary>
    public static SystemLanguage Detect()
    {
        try
        {
            return FromCulture(CultureInfo.CurrentUICulture.Name);
        }
        catch (Exception)
        {
            return SystemLanguage.English;
        }
    }

    /// <summary>
    /// Maps a culture name to a language. Takes .NET names ("ko-KR", "zh-Hant-TW") and POSIX
    /// locale names ("ko_KR.UTF-8", "de_DE@euro"). Empty, "C", "POSIX" and malformed names
    /// give English; a well-formed name of an unlisted language gives <see cref="SystemLanguage.Other"/>.
    /// </summary>
    public static SystemLanguage FromCulture(string cultureName)
    {
        if (string.IsNullOrWhiteSpace(cultureName))
            return SystemLanguage.English;

        ReadOnlySpan<char> name = cultureName.AsSpan().Trim();
        int cut = name.IndexOfAny('.', '@');
        if (cut >= 0)
            name = name.Slice(0, cut);
        if (name.Length == 0 || name.Equals("C", StringComparison.OrdinalIgnoreCase) || name.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return SystemLanguage.English;

        int end = name.IndexOfAny('-', '_');
        ReadOnlySpan<char> language = end < 0 ? name : name.Slice(0, end);
        ReadOnlySpan<char> rest = end < 0 ? ReadOnlySpan<char>.Empty : name.Slice(end + 1);
        if (language.Length < 2 || language.Length > 3 || !IsAsciiLetters(language))
            return SystemLanguage.English;

        Span<char> lower = stackalloc char[3];
        int n = language.ToLowerInvariant(lower);
        ReadOnlySpan<char> code = lower.Slice(0, n);

        if (code.SequenceEqual("zh") || code.SequenceEqual("zho") || code.SequenceEqual("chi"))
            return ChineseVariant(rest);

        return code switch
        {
            "en" or "eng" => SystemLanguage.English,
            "ko" or "kor" => SystemLanguage.Korean,
            "ja" or "jpn" => SystemLanguage.Japanese,
            "es" or "spa" => SystemLanguage.Spanish,
            "pt" or "por" => SystemLanguage.Portuguese,
            "fr" or "fra" or "fre" => SystemLanguage.French,
            "de" or "deu" or "ger" => SystemLanguage.German,
            "af" => SystemLanguage.Afrikaans,
            "ar" => SystemLanguage.Arabic,
            "eu" => SystemLanguage.Basque,
            "be" => SystemLanguage.Belarusian,
            "bg" => SystemLanguage.Bulgarian,
            "ca" => SystemLanguage.Catalan,
            "cs" => SystemLanguage.Czech,
            "da" => SystemLanguage.Danish,
            "nl" => SystemLanguage.Dutch,
            "et" => SystemLanguage.Estonian,
            "fo" => SystemLanguage.Faroese,
            "fi" => SystemLanguage.Finnish,
            "el" => SystemLanguage.Greek,
            "he" or "iw" => SystemLanguage.Hebrew,
            "hi" => SystemLanguage.Hindi,
            "hu" => SystemLanguage.Hungarian,
            "is" => SystemLanguage.Icelandic,
            "id" or "in" => SystemLanguage.Indonesian,
            "it" => SystemLanguage.Italian,
            "lv" => SystemLanguage.Latvian,
            "lt" => SystemLanguage.Lithuanian,
            "no" or "nb" or "nn" => SystemLanguage.Norwegian,
            "pl" => SystemLanguage.Polish,
            "ro" => SystemLanguage.Romanian,
            "ru" => SystemLanguage.Russian,
            "sh" or "sr" or "hr" or "bs" => SystemLanguage.SerboCroatian,
            "sk" => SystemLanguage.Slovak,
            "sl" => SystemLanguage.Slovenian,
            "sv" => SystemLanguage.Swedish,
            "th" => SystemLanguage.Thai,
            "tr" => SystemLanguage.Turkish,
            "uk" => SystemLanguage.Ukrainian,
            "vi" => SystemLanguage.Vietnamese,
            _ => SystemLanguage.Other,
        };
    }

    // Script beats region ("zh-Hant-CN" is traditional); no usable subtag means plain Chinese.
    private static SystemLanguage ChineseVariant(ReadOnlySpan<char> subtags)
    {
        SystemLanguage byRegion = SystemLanguage.Chinese;
        while (subtags.Length > 0)
        {
            int end = subtags.IndexOfAny('-', '_');
            ReadOnlySpan<char> tag = end < 0 ? subtags : subtags.Slice(0, end);
            subtags = end < 0 ? ReadOnlySpan<char>.Empty : subtags.Slice(end + 1);

            if (tag.Equals("Hans", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            if (tag.Equals("Hant", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            if (byRegion != SystemLanguage.Chinese)
                continue;
            if (tag.Equals("CN", StringComparison.OrdinalIgnoreCase) || tag.Equals("SG", StringComparison.OrdinalIgnoreCase)
                || tag.Equals("MY", StringComparison.OrdinalIgnoreCase))
                byRegion = SystemLanguage.ChineseSimplified;
            else if (tag.Equals("TW", StringComparison.OrdinalIgnoreCase) || tag.Equals("HK", StringComparison.OrdinalIgnoreCase)
                     || tag.Equals("MO", StringComparison.OrdinalIgnoreCase))
                byRegion = SystemLanguage.ChineseTraditional;
        }
        return byRegion;
    }

    private static bool IsAsciiLetters(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiLetter(c))
                return false;
        }
        return true;
    }
}

/// <summary>
/// The game's one seedable random source (xoshiro128**). Our own generator, so that a seed
/// gives the same sequence on every runtime version and every machine.
/// </summary>
public sealed class GameRandom
{
    private const double InverseMaxUInt = 1.0 / uint.MaxValue;

    private uint _s0, _s1, _s2, _s3;

    public GameRandom(int seed)
    {
        // SplitMix64 spreads any seed, 0 included, over the whole state.
        ulong x = unchecked((ulong)(uint)seed);
        ulong a = SplitMix64(ref x);
        ulong b = SplitMix64(ref x);
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1; // the all-zero state would only ever give zeros
    }

    /// <summary>Starts from a raw generator state, for checks against the published generator.</summary>
    internal GameRandom(uint s0, uint s1, uint s2, uint s3)
    {
        _s0 = s0;
        _s1 = s1;
        _s2 = s2;
        _s3 = s3;
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;
    }

    /// <summary>A uniform draw over the whole range of uint.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer in [min, max); <paramref name="minInclusive"/> when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        uint span = unchecked((uint)(maxExclusive - minInclusive));

        // Lemire's multiply-and-reject: no modulo bias, rarely a second draw.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = unchecked(0u - span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return unchecked(minInclusive + (int)(m >> 32));
    }

    /// <summary>A uniform float over [min, max] with both ends reachable. The order of the ends does not matter.</summary>
    public float Range(float min, float max)
    {
        return FromDraw(NextUInt(), min, max);
    }

    /// <summary>Maps a draw onto [min, max]: 0 gives min and uint.MaxValue gives max exactly.</summary>
    internal static float FromDraw(uint draw, float min, float max)
    {
        if (float.IsNaN(min) || float.IsNaN(max))
            return min;
        double t = draw * InverseMaxUInt;
        float value = (float)(min + ((double)max - min) * t);
        float lo = Math.Min(min, max);
        float hi = Math.Max(min, max);
        return value < lo ? lo : value > hi ? hi : value;
    }

    /// <summary>A uniform float over [0, 1], both ends included.</summary>
    public float Value => FromDraw(NextUInt(), 0f, 1f);

    private static ulong SplitMix64(ref ulong x)
    {
        unchecked
        {
            ulong z = x += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}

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

/// <summary>The name of the machine's model, for diagnostics.</summary>
public static class DeviceModel
{
    internal const string ProductNamePath = "/sys/devices/virtual/dmi/id/product_name";

    public static string Detect() => Detect(ProductNamePath);

    internal static string Detect(string productNamePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(productNamePath) && File.Exists(productNamePath))
            {
                string name = Clean(File.ReadAllText(productNamePath));
                if (name.Length > 0 && !IsPlaceholder(name))
                    return name;
            }
        }
        catch (Exception)
        {
            // Unreadable firmware data: fall back to the machine name.
        }
        try
        {
            string machine = Clean(Environment.MachineName);
            if (machine.Length > 0)
                return machine;
        }
        catch (Exception)
        {
        }
        return "Unknown";
    }

    private static string Clean(string text)
    {
        if (text == null)
            return "";
        var sb = new StringBuilder(Math.Min(text.Length, 128));
        foreach (char c in text)
        {
            if (sb.Length == 128)
                break;
            if (!char.IsControl(c))
                sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    // Firmware filler that names no model at all.
    private static bool IsPlaceholder(string name) =>
        name.Equals("To be filled by O.E.M.", StringComparison.OrdinalIgnoreCase)
        || name.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Default string", StringComparison.OrdinalIgnoreCase)
        || name.Equals("None", StringComparison.OrdinalIgnoreCase);
}

/// <summary>Small file services the game asks the host for.</summary>
public static class FileService
{
    /// <summary>Writes a whole file (replaced atomically, folder created); false and an error logged on failure.</summary>
    public static bool WriteAllBytes(string path, byte[] data, DiagnosticLog log)
    {
        if (string.IsNullOrEmpty(path) || data == null)
        {
            log?.Error("could not write a file: " + (string.IsNullOrEmpty(path) ? "no path given" : "no data given for " + path));
            return false;
        }
        return AtomicFile.Write(path, data, log);
    }

    /// <summary><c>&lt;dataDir&gt;/cache</c>, created when possible.</summary>
    public static string TemporaryCachePath(string dataDir)
    {
        string path = Path.Combine(dataDir ?? "", "cache");
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception)
        {
            // A write into it will report the problem.
        }
        return path;
    }
}
