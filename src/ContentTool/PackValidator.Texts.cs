using System.Text.Json;
using System.Text.Json.Nodes;
using Gravelmoor.GameText;
using Platform.Content;

namespace ContentTool;

/// <summary>
/// The text tables: each taken by the game, its rows the keys of its enumeration in order, each with
/// all three languages, and the rows the game formats carrying their placeholders in every language
/// (<see cref="TextArguments"/>).
/// </summary>
public sealed partial class PackValidator
{
    private static readonly Dictionary<string, Type> TextEnums = new(StringComparer.Ordinal)
    {
        ["State"] = typeof(StateText), ["Menu"] = typeof(MenuText), ["Game"] = typeof(Gravelmoor.GameText.GameText),
        ["Unit"] = typeof(UnitText), ["Turret"] = typeof(TurretText), ["Skill"] = typeof(SkillText), ["Price"] = typeof(PriceText),
    };

    /// <summary>The source file of a text table ("texts/Game.json"), or the fallback when the sources have none.</summary>
    private string TextFile(string table, string fallback) => _sources.Texts.TryGetValue(table, out SourceText? source) ? source.File : fallback;

    /// <summary>Whether a fault of the file is already reported (a source that cannot be read is reported once, where it is read).</summary>
    private bool Reported(string file) => file.Length > 0 && _errors.Exists(e => e.File == file);

    /// <summary>The game takes the table, and its rows are the keys of its enumeration in order, each with all three languages.</summary>
    private string? CheckText(TextAsset text, string where)
    {
        if (!TextEnums.TryGetValue(text.Name, out Type? keys))
        {
            return "a text asset named after its table (State, Menu, Game, Unit, Turret, Skill, Price)";
        }

        where = TextFile(text.Name, where);
        if (Reported(where))
        {
            return null;
        }

        if (TextTableReader.Read(text.Text, text.Name).Refusal is { } refusal)
        {
            Fault(where, "the game refuses the table " + text.Name + ": " + refusal);
            return null;
        }

        string[] names = Enum.GetNames(keys).Where(n => n != "MAX").ToArray();
        JsonArray rows;
        try
        {
            rows = JsonNode.Parse(text.Text)?[text.Name] as JsonArray ?? [];
        }
        catch (JsonException e)
        {
            Fault(where, e.Message);
            return null;
        }

        if (rows.Count != names.Length)
        {
            Fault(where, $"the table {text.Name} has {rows.Count} rows; its keys are {names.Length}.");
        }

        TextRule.Check(text.Name, rows, where, Fault);

        // The price table holds no formatted row; every other table's rows are checked against the game's formatting.
        TextType? formatted = text.Name == TextRule.PriceTable ? null : Enum.Parse<TextType>(text.Name);
        for (int i = 0; i < Math.Min(rows.Count, names.Length); i++)
        {
            JsonNode? row = rows[i];
            if (row?["enumString"]?.GetValue<string>() != names[i])
            {
                Fault(where, $"row {i} of {text.Name} is {row?["enumString"]}, not {names[i]}.");
            }

            foreach (string language in new[] { "KR", "ENG", "RU" })
            {
                string? words = row?[language]?.GetValue<string>();
                if (string.IsNullOrWhiteSpace(words))
                {
                    Fault(where, $"row {names[i]} of {text.Name} has no {language} text.");
                }
                else if (formatted is { } table && TextArguments.Misfit(table, names[i], words) is { } misfit)
                {
                    Fault(where, $"row {names[i]} of {text.Name}: the {language} text \"{words}\" {misfit}.");
                }
            }
        }

        return null;
    }
}
