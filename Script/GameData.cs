using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>The text table in seven languages, and for each entry the labels that show it.</summary>
public class GameData : GameBehaviour
{
    private const int LanguageCount = 7;
    private const int KoreanCode = 1;

    /// <summary>The texts of one language, indexed by entry number.</summary>
    public sealed class LocaleData
    {
        public List<string> LocaleText = new();
    }

    /// <summary>One entry: its Korean text as a label for the authors, and the labels that show it.</summary>
    public sealed class LocaleText
    {
        public string LocaleDesc;
        public List<Text> LocaleTextObj = new();
    }

    /// <summary>Item c holds the texts of language code c.</summary>
    public List<LocaleData> LocaleList;
    /// <summary>Item e describes entry e.</summary>
    public List<LocaleText> LocaleTextList;

    /// <summary>
    /// Writes the table into the two lists. Each row is one entry, from entry 0 on, with its seven
    /// texts in language-code order (English, Korean, Japanese, Chinese, Spanish, Portuguese, French).
    /// Running it again gives the same language lists and keeps every label list.
    /// </summary>
    public void SetLocaleInfo(IReadOnlyList<string[]> rowsByEntry)
    {
        LocaleList ??= new List<LocaleData>(LanguageCount);
        LocaleList.Clear();
        for (int c = 0; c < LanguageCount; c++) LocaleList.Add(new LocaleData());

        int entries = rowsByEntry?.Count ?? 0;
        for (int e = 0; e < entries; e++)
        {
            var row = rowsByEntry[e];
            for (int c = 0; c < LanguageCount; c++)
            {
                // A short or missing row gives empty texts rather than shifting the entries after it.
                string text = row != null && c < row.Length ? row[c] : null;
                LocaleList[c].LocaleText.Add(text ?? string.Empty);
            }
        }

        LocaleTextList ??= new List<LocaleText>();
        var korean = LocaleList[KoreanCode].LocaleText;
        for (int e = 0; e < korean.Count; e++)
        {
            if (e < LocaleTextList.Count)
            {
                LocaleTextList[e] ??= new LocaleText();
                LocaleTextList[e].LocaleDesc = korean[e];
            }
            else
            {
                LocaleTextList.Add(new LocaleText { LocaleDesc = korean[e] });
            }
        }
    }
}
