using System.Text;
using System.Text.Json.Nodes;

namespace ContentTool;

/// <summary>
/// The rows of a text table read as texts: a key of three or more words is not its own text, and the
/// Korean and Russian columns are written in their own script.
/// </summary>
public static class TextRule
{
    public const int MinKeyWords = 3;

    /// <summary>The table whose Korean column holds the store's price list rather than a text.</summary>
    public const string PriceTable = "Price";

    private static readonly (string Language, string Script, Func<char, bool> InScript)[] Scripts =
    [
        ("KR", "Hangul", IsHangul),
        ("RU", "Cyrillic", c => c is >= '\u0400' and <= '\u04FF'),
    ];

    public static void Check(string table, JsonArray rows, string where, Action<string, string> fault)
    {
        foreach (JsonNode? row in rows)
        {
            string key = Text(row, "enumString");
            string keyWords = Letters(key);
            bool longKey = KeyWords(key) >= MinKeyWords;
            foreach (string language in new[] { "KR", "ENG", "RU" })
            {
                string text = Text(row, language);
                if (longKey && text.Length > 0 && string.Equals(Letters(text), keyWords, StringComparison.Ordinal))
                {
                    fault(where, $"row {key} of {table} reads as its key in {language} (\"{text}\"); write the text itself.");
                }
            }

            foreach ((string language, string script, Func<char, bool> inScript) in Scripts)
            {
                string text = Text(row, language);
                bool exempt = language == "KR" && table == PriceTable;
                if (!exempt && text.Any(char.IsLetter) && !text.Any(inScript))
                {
                    fault(where, $"row {key} of {table} has no {script} in its {language} text (\"{text}\").");
                }
            }
        }
    }

    /// <summary>How many words a key is made of: parts split at '_', at a lower-case letter before an upper-case one, and between letters and digits.</summary>
    public static int KeyWords(string key)
    {
        int words = 0;
        char previous = '_';
        foreach (char c in key)
        {
            bool starts = char.IsLetterOrDigit(c) && (!char.IsLetterOrDigit(previous)
                || (char.IsUpper(c) && char.IsLower(previous))
                || (char.IsDigit(c) != char.IsDigit(previous)));
            if (starts)
            {
                words++;
            }

            previous = c;
        }

        return words;
    }

    private static bool IsHangul(char c) => c is (>= '\uAC00' and <= '\uD7A3') or (>= '\u1100' and <= '\u11FF') or (>= '\u3130' and <= '\u318F');

    /// <summary>The letters and digits of a text in lower case: the text compared without case, spaces or punctuation.</summary>
    private static string Letters(string text)
    {
        var letters = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (char.IsLetterOrDigit(c))
            {
                letters.Append(char.ToLowerInvariant(c));
            }
        }

        return letters.ToString();
    }

    private static string Text(JsonNode? row, string field) => row?[field] is JsonValue value && value.TryGetValue(out string? text) ? text : "";
}
