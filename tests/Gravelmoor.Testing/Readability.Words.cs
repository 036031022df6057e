using Platform.Services;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// Latin words on a Korean or Russian screen: every text a player reads there is in the player's language
/// but for the game's fixed words, which read the same in every language (the title's progress states, the
/// wave labels, the ranking line, the level prefixes, the speed words, the sign-in platforms' names, the
/// language list's own name of English) and codes such as a currency's. What players and the server wrote
/// (nicknames, mail, a field's typing) is theirs and passed over.
/// </summary>
public static partial class Readability
{
    /// <summary>The game's fixed phrases, taken out of a text before its words are judged; longer ones first, so "Last Wave" goes whole.</summary>
    public static readonly IReadOnlyList<string> FixedPhrases =
    [
        "User Authentication", "User Cards Verification", "Verify game asset data", "Load Game Text", "Download game asset data",
        "Complete", "Last Wave", "Very slow", "Very fast", "Max Lv", "Killed", "Wave", "Slow", "Nomal", "Fast", "Lv",
        "Google", "Facebook", "English",
    ];

    /// <summary>
    /// Codes that read alike in every language: currencies, the multiplier signs, the close and pause signs, the
    /// player's id. A run of letters and digits ("v1", a hexadecimal id) is a code too.
    /// </summary>
    public static readonly IReadOnlySet<string> Codes = new HashSet<string>(StringComparer.Ordinal)
    {
        "USD", "KRW", "RUB", "EUR", "x", "X", "II", "ID",
    };

    /// <summary>The ends of the paths of labels that show what players and the server wrote (nicknames, mail), in whatever language they wrote it.</summary>
    public static readonly IReadOnlyList<string> WrittenByOthers = ["/Text-NickName", "MailRow(Clone)/Text-Des"];

    private static readonly string[] PhrasesLongestFirst = FixedPhrases.OrderByDescending(p => p.Length).ToArray();

    /// <summary>A text on a Korean or Russian screen holds no Latin word but the fixed phrases and codes.</summary>
    private static void LatinWordFaults(ScreenState screen, List<string> faults)
    {
        if (screen.Focus.Language is not (SystemLanguage.Korean or SystemLanguage.Russian) || screen.Focus.Language is not { } language)
        {
            return;
        }

        foreach (Label label in screen.Labels.Keys)
        {
            string path = PathOf(label.SceneObject);
            if (WrittenByOthers.Any(end => path.EndsWith(end, StringComparison.Ordinal)) || label.SceneObject.Parent?.GetComponent<InputField>() is not null)
            {
                continue;
            }

            List<string> words = LatinWords(label.PlainText);
            if (words.Count > 0)
            {
                faults.Add($"{NameOf(label)}: {string.Join(", ", words.Select(w => "\"" + w + "\""))} on a {language} screen is no fixed word of the game");
            }
        }
    }

    /// <summary>The Latin words of a text that are neither in a fixed phrase nor a code.</summary>
    public static List<string> LatinWords(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (string phrase in PhrasesLongestFirst)
        {
            text = text.Replace(phrase, " ", StringComparison.Ordinal);
        }

        var words = new List<string>();
        int start = -1;
        for (int i = 0; i <= text.Length; i++)
        {
            bool inWord = i < text.Length && char.IsAsciiLetterOrDigit(text[i]);
            if (inWord && start < 0)
            {
                start = i;
            }
            else if (!inWord && start >= 0)
            {
                string word = text[start..i];
                if (word.Any(char.IsAsciiLetter) && !word.Any(char.IsAsciiDigit) && !Codes.Contains(word))
                {
                    words.Add(word);
                }

                start = -1;
            }
        }

        return words;
    }
}
