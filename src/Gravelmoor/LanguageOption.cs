using System.CommandLine;
using Platform.Services;

namespace Gravelmoor.App;

/// <summary>
/// --language ENG|KR|RU: the device's system language, which the game takes at a first start (a language
/// the login record keeps wins). A value outside the three ends the command before any work with one line.
/// </summary>
public static class LanguageOption
{
    public const string Needs = "ENG, KR or RU is needed.";

    private static readonly (string Name, SystemLanguage Language)[] Names =
    [
        ("ENG", SystemLanguage.English),
        ("KR", SystemLanguage.Korean),
        ("RU", SystemLanguage.Russian),
    ];

    /// <summary>The option; its value is the name as given, read with <see cref="Of"/>.</summary>
    public static Option<string> Make(string description)
    {
        var option = new Option<string>("--language")
        {
            Description = description,
            HelpName = "ENG|KR|RU",
            DefaultValueFactory = _ => "ENG",
        };
        option.Validators.Add(result =>
        {
            if (result.Tokens.Count == 0)
                return;
            string text = result.Tokens.Count == 1 ? result.Tokens[0].Value : "";
            if (Parse(text) is null)
                result.AddError($"--language \"{text}\": {Needs}");
        });
        return option;
    }

    /// <summary>The system language of a value the option accepted.</summary>
    public static SystemLanguage Of(string? text) => Parse(text ?? "") ?? SystemLanguage.English;

    /// <summary>The system language a name stands for (case ignored), or null.</summary>
    public static SystemLanguage? Parse(string text)
    {
        foreach ((string name, SystemLanguage language) in Names)
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                return language;
        }

        return null;
    }
}
