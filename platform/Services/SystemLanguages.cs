/*
 * Turns the process's user interface culture into one SystemLanguage value. Detect passes the
 * culture's name to FromCulture, which cuts off any encoding or modifier, splits the language code
 * from the remaining subtags, checks it and looks it up. Only Chinese needs those subtags, so
 * ChineseVariant reads them for script and region. The class keeps no state, and names it can't
 * read give English rather than an error.
 */
using System.Globalization;

namespace Boonjar.Platform.Services;

/// <summary>
/// English and Other mean different things to callers: English also covers missing or malformed
/// input, while Other means the code was well formed but matched no entry.
/// </summary>
public static class SystemLanguages
{
    /// <summary>The language of the user interface culture of this process.</summary>
    public static SystemLanguage Detect()
    {
        // The invariant culture has an empty name, which FromCulture maps to English, the same
        // answer as the catch below.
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
        // Cuts at the first dot or at sign: "ko_KR.UTF-8" becomes "ko_KR" and "de_DE@euro" becomes
        // "de_DE".
        int cut = name.IndexOfAny('.', '@');
        if (cut >= 0)
            name = name.Slice(0, cut);
        // Has to follow the cut, so that "C.UTF-8" is recognised as "C". The length is tested
        // again because a name such as ".UTF-8" is empty by now.
        if (name.Length == 0 || name.Equals("C", StringComparison.OrdinalIgnoreCase) || name.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return SystemLanguage.English;

        // "zh-Hant-TW" splits into "zh" and "Hant-TW"; "ko" has no separator and leaves rest
        // empty.
        int end = name.IndexOfAny('-', '_');
        ReadOnlySpan<char> language = end < 0 ? name : name.Slice(0, end);
        ReadOnlySpan<char> rest = end < 0 ? ReadOnlySpan<char>.Empty : name.Slice(end + 1);
        // Also protects the three-character buffer below: ToLowerInvariant returns -1 when its
        // destination is too short, and Slice would throw on that.
        if (language.Length < 2 || language.Length > 3 || !IsAsciiLetters(language))
            return SystemLanguage.English;

        Span<char> lower = stackalloc char[3];
        int n = language.ToLowerInvariant(lower);
        ReadOnlySpan<char> code = lower.Slice(0, n);

        // Handled before the switch, which has no Chinese entry and would answer Other.
        if (code.SequenceEqual("zh") || code.SequenceEqual("zho") || code.SequenceEqual("chi"))
            return ChineseVariant(rest);

        // The region plays no part here: "pt-BR" and "pt-PT" both give Portuguese. Some languages
        // are listed under several codes, such as "fra" and "fre" for French.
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
        // Chinese doubles as the mark that no known region has been seen yet.
        SystemLanguage byRegion = SystemLanguage.Chinese;
        while (subtags.Length > 0)
        {
            // Takes one subtag off the front per pass, so the span shrinks each time and the loop
            // ends. Empty subtags match nothing and are skipped.
            int end = subtags.IndexOfAny('-', '_');
            ReadOnlySpan<char> tag = end < 0 ? subtags : subtags.Slice(0, end);
            subtags = end < 0 ? ReadOnlySpan<char>.Empty : subtags.Slice(end + 1);

            if (tag.Equals("Hans", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseSimplified;
            if (tag.Equals("Hant", StringComparison.OrdinalIgnoreCase))
                return SystemLanguage.ChineseTraditional;
            // The first known region wins, but the loop goes on because a script may still follow:
            // "TW-Hans" ends as simplified.
            if (byRegion != SystemLanguage.Chinese)
                continue;
            if (tag.Equals("CN", StringComparison.OrdinalIgnoreCase) || tag.Equals("SG", StringComparison.OrdinalIgnoreCase)
                || tag.Equals("MY", StringComparison.OrdinalIgnoreCase))
                byRegion = SystemLanguage.ChineseSimplified;
            else if (tag.Equals("TW", StringComparison.OrdinalIgnoreCase) || tag.Equals("HK", StringComparison.OrdinalIgnoreCase)
                     || tag.Equals("MO", StringComparison.OrdinalIgnoreCase))
                byRegion = SystemLanguage.ChineseTraditional;
        }
        // Reached only when no script subtag was found: "HK" gives traditional, "SG" simplified,
        // and an empty or unknown rest plain Chinese.
        return byRegion;
    }

    /// <summary>
    /// True for an empty span, so the caller checks the length first.
    /// </summary>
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
