using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Boonjar.Platform.Services;

namespace Boonjar.Platform.Desktop;

/// <summary>
/// The command line of the desktop executable. Every option is checked when it is read: a bad or
/// unknown one is refused in one line that names it, before anything opens or is written.
/// </summary>
public sealed class DesktopOptions
{
    public const int MinSize = 64, MaxSize = 16384;
    /// <summary>A window may be taller or wider than the display (screenshots), but not more than this many times.</summary>
    public const int MaxDisplayMultiple = 4;

    public int Width = RaylibBackend.DefaultWidth;
    public int Height = RaylibBackend.DefaultHeight;
    public string DataDir;
    public int? Seed;
    public string Language;
    /// <summary>Quit after this many frames (0 = run until closed).</summary>
    public long Frames;
    public string ScreenshotPath;
    public long ScreenshotFrame = 3;

    /// <summary>One line naming what is wrong with the command line; null when it is good.</summary>
    public string Error { get; private set; }

    /// <summary>The whole parse, for the values of a program's own extra options.</summary>
    public ParseResult Parsed { get; private set; }

    /// <summary>True when the command line asks for the usage or the version instead of the game.</summary>
    public bool PrintsInformation => Error == null && Parsed?.Action != null;

    /// <summary>Writes the usage or the version the command line asked for; the exit code.</summary>
    public int PrintInformation(TextWriter output) =>
        Parsed.Invoke(new InvocationConfiguration { Output = output, Error = output, EnableDefaultExceptionHandler = false });

    /// <summary>
    /// Reads the command line. <paramref name="extraOptions"/> are a program's own options (a test
    /// scene's, a tool's), read alongside; their values come from <see cref="Parsed"/>.
    /// The data folder is worked out but not created.
    /// </summary>
    public static DesktopOptions Parse(string[] args, params Option[] extraOptions) =>
        Parse(args, resolveDataDir: true, extraOptions);

    public static DesktopOptions Parse(string[] args, bool resolveDataDir, params Option[] extraOptions)
    {
        var size = new Option<(int Width, int Height)?>("--size")
        {
            Description = $"window size in pixels (default {RaylibBackend.DefaultWidth}x{RaylibBackend.DefaultHeight}, at least {MinSize}x{MinSize})",
            HelpName = "WxH",
            CustomParser = ParseSize,
        };
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "folder for the save file, preferences and log (default $XDG_DATA_HOME/Boonjar or ~/.local/share/Boonjar)",
            HelpName = "DIR",
        };
        dataDir.Validators.Add(r => RefuseOptionAsValue(r, "--data-dir", "a folder"));
        var seed = new Option<int?>("--seed")
        {
            Description = "fixed random seed, for a game that plays the same every time",
            HelpName = "N",
            CustomParser = r => ParseInteger(r, "--seed", int.MinValue, int.MaxValue, "a whole number") is long v ? (int)v : null,
        };
        var lang = new Option<string>("--lang")
        {
            Description = "system language to assume on a first start, such as ko-KR (default: the system's)",
            HelpName = "TAG",
        };
        lang.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (text.Length == 0 || text.Length > 64 || !text.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '@'))
                r.AddError($"--lang {Quote(text)}: give a language tag such as ko-KR");
        });
        var frames = new Option<long>("--frames")
        {
            Description = "quit after this many frames (default 0: run until closed)",
            HelpName = "N",
            CustomParser = r => ParseInteger(r, "--frames", 0, long.MaxValue, "0 or a number of frames") ?? 0,
        };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "write the window to this PNG file after --screenshot-frame frames, then quit",
            HelpName = "PATH",
        };
        screenshot.Validators.Add(r =>
        {
            if (!RefuseOptionAsValue(r, "--screenshot", "a file name"))
                return;
            string text = r.Tokens[0].Value;
            if (!text.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileName(text).Length <= 4)
                r.AddError($"--screenshot {Quote(text)}: give a file name ending in .png");
        });
        var screenshotFrame = new Option<long>("--screenshot-frame")
        {
            Description = "the frame after which the screenshot is taken",
            HelpName = "N",
            CustomParser = r => ParseInteger(r, "--screenshot-frame", 1, long.MaxValue, "a frame number from 1 on") ?? 1,
            DefaultValueFactory = _ => 3,
        };

        var root = new RootCommand("Boonjar: drop fruits into the box; two of a kind that touch merge into the next larger kind.")
        {
            size, dataDir, seed, lang, frames, screenshot, screenshotFrame,
        };
        foreach (Option extra in extraOptions ?? [])
            root.Options.Add(extra);
        // Only what is typed counts: no "@file" expansion, no "[directive]" words.
        root.Directives.Clear();

        var o = new DesktopOptions();
        ParseResult parsed = root.Parse(args ?? [], new ParserConfiguration { ResponseFileTokenReplacer = null });
        o.Parsed = parsed;
        if (MissingValue(root, parsed) is string missing)
        {
            o.Error = missing;
            return o;
        }
        if (parsed.Errors.Count > 0)
        {
            // An option's own complaint says more than the stray word it leaves behind.
            ParseError first = parsed.Errors.FirstOrDefault(e => e.SymbolResult is OptionResult or ArgumentResult) ?? parsed.Errors[0];
            o.Error = string.Join(' ', first.Message.Split((char[])null, StringSplitOptions.RemoveEmptyEntries)).TrimEnd('.');
            return o;
        }
        if (parsed.Action != null)
            return o;

        if (parsed.GetValue(size) is { } wh)
        {
            o.Width = wh.Width;
            o.Height = wh.Height;
        }
        o.Seed = parsed.GetValue(seed);
        o.Language = parsed.GetValue(lang);
        o.Frames = parsed.GetValue(frames);
        o.ScreenshotPath = parsed.GetValue(screenshot);
        o.ScreenshotFrame = parsed.GetValue(screenshotFrame);
        if (resolveDataDir)
            o.DataDir = DataFolder.Resolve(parsed.GetValue(dataDir));
        return o;
    }

    // An option given twice, the second time without its value, would otherwise pass unnoticed.
    private static string MissingValue(RootCommand root, ParseResult parsed)
    {
        var takesValue = new HashSet<string>(StringComparer.Ordinal);
        foreach (Option option in root.Options)
        {
            if (option.Arity.MaximumNumberOfValues == 0)
                continue;
            takesValue.Add(option.Name);
            takesValue.UnionWith(option.Aliases);
        }
        IReadOnlyList<Token> tokens = parsed.Tokens;
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].Type == TokenType.Option && takesValue.Contains(tokens[i].Value)
                && (i + 1 >= tokens.Count || tokens[i + 1].Type != TokenType.Argument))
                return $"{tokens[i].Value} needs a value";
        }
        return null;
    }

    /// <summary>The window must fit a few times into the display it opens on; null when it does.</summary>
    public string CheckAgainstDisplay(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0)
            return null;
        if (Width <= MaxDisplayMultiple * displayWidth && Height <= MaxDisplayMultiple * displayHeight)
            return null;
        return $"--size {Width}x{Height}: more than {MaxDisplayMultiple} times the display ({displayWidth}x{displayHeight})";
    }

    public static bool TryParseSize(string text, out int width, out int height) => TryParseSize(text, out width, out height, out _);

    /// <summary>Reads WIDTHxHEIGHT; on failure, <paramref name="problem"/> says what is wrong in a few words.</summary>
    public static bool TryParseSize(string text, out int width, out int height, out string problem)
    {
        width = height = 0;
        problem = $"give the size as WIDTHxHEIGHT, such as {RaylibBackend.DefaultWidth}x{RaylibBackend.DefaultHeight}";
        if (string.IsNullOrWhiteSpace(text))
            return false;
        int x = text.IndexOfAny(['x', 'X']);
        if (x <= 0)
            return false;
        // Digits only: no signs, blanks or thousands separators.
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (IsDigits(text.AsSpan(0, x)) && IsDigits(text.AsSpan(x + 1)))
                problem = $"at most {MaxSize}x{MaxSize}";
            return false;
        }
        if (w < MinSize || h < MinSize)
        {
            problem = $"at least {MinSize}x{MinSize}";
            return false;
        }
        if (w > MaxSize || h > MaxSize)
        {
            problem = $"at most {MaxSize}x{MaxSize}";
            return false;
        }
        width = w;
        height = h;
        problem = null;
        return true;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty)
            return false;
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }

    private static (int, int)? ParseSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (TryParseSize(text, out int w, out int h, out string problem))
            return (w, h);
        r.AddError($"--size {Quote(text)}: {problem}");
        return null;
    }

    private static long? ParseInteger(ArgumentResult r, string option, long min, long max, string wanted)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max)
            return v;
        r.AddError($"{option} {Quote(text)}: give {wanted}");
        return null;
    }

    // "--data-dir --seed 3" would otherwise make a folder named "--seed".
    private static bool RefuseOptionAsValue(OptionResult r, string option, string wanted)
    {
        if (r.Tokens.Count == 0)
            return false;
        string text = r.Tokens[0].Value;
        if (text.Length == 0 || text.StartsWith('-'))
        {
            r.AddError($"{option} {Quote(text)}: give {wanted} (one starting with '-' can be given as ./{text})");
            return false;
        }
        return true;
    }

    private static string Quote(string text) => "\"" + Diagnostics.DiagnosticLog.Printable(text) + "\"";
}
