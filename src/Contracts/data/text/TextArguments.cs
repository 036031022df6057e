using System.Globalization;

namespace Gravelmoor.GameText;

/// <summary>
/// The rows the game formats, with the number of arguments each takes ({0} to {n - 1}); every other row is
/// shown as it stands and holds no placeholder. Each language's text of a formatted row carries all of its
/// arguments, so no language drops the number the line is there to show.
/// </summary>
public static class TextArguments
{
    private static readonly Dictionary<(TextType Table, string Key), int> Counts = new()
    {
        // The diamonds bought; the chapter that opens a card slot; the slot's price in gold.
        [(TextType.Popup, nameof(PopupText.PurchaseSuccessDes))] = 1,
        [(TextType.Popup, nameof(PopupText.BuyCardSlotDes))] = 1,
        [(TextType.Popup, nameof(PopupText.ConfirmBuyCardSlot))] = 1,

        // The time to a free chest: hours and minutes, or days and hours (the unit chests' rows read alike).
        [(TextType.Menu, nameof(MenuText.UnitSilverChest_GetFreeTime))] = 2,
        [(TextType.Menu, nameof(MenuText.UnitGoldenChest_GetFreeTime))] = 2,
        [(TextType.Menu, nameof(MenuText.TurretSilverChest_GetFreeTime))] = 2,
        [(TextType.Menu, nameof(MenuText.TurretGoldenChest_GetFreeTime))] = 2,

        // The seconds to the next wave; the gold a battle won.
        [(TextType.Game, nameof(GameText.Next))] = 1,
        [(TextType.Game, nameof(GameText.YouGotGold))] = 1,
    };

    /// <summary>The number of arguments the game formats the row with; 0 for a row shown as it stands.</summary>
    public static int Of(TextType table, string key) => Counts.TryGetValue((table, key), out int n) ? n : 0;

    /// <summary>
    /// What is wrong with a text of the row, or null: a formatted row's text holds each of its placeholders
    /// and no other, and formats; any other row's text holds no brace.
    /// </summary>
    public static string? Misfit(TextType table, string key, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        int count = Of(table, key);
        if (count == 0)
        {
            return text.AsSpan().IndexOfAny('{', '}') >= 0 ? "holds a brace, but the game shows the row as it stands" : null;
        }

        var missing = new List<string>();
        for (int i = 0; i < count; i++)
        {
            string open = "{" + i.ToString(CultureInfo.InvariantCulture);
            if (!text.Contains(open + "}", StringComparison.Ordinal) && !text.Contains(open + ":", StringComparison.Ordinal))
            {
                missing.Add(open + "}");
            }
        }

        if (missing.Count > 0)
        {
            return $"lacks {string.Join(", ", missing)}; the game formats it with {count} argument(s)";
        }

        try
        {
            // A placeholder past the last argument, or a stray brace, fails here.
            _ = string.Format(CultureInfo.InvariantCulture, text, new object[count]);
            return null;
        }
        catch (FormatException)
        {
            return $"does not format with {count} argument(s)";
        }
    }
}
