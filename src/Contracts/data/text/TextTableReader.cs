using Platform.Json;

namespace Gravelmoor.GameText;

/// <summary>
/// A text table as the game reads it: <see cref="Type"/> is null when the key names no table;
/// <see cref="Table"/> is null when the table is refused, and <see cref="Refusal"/> says why.
/// </summary>
public sealed record TextTableRead(TextType? Type, GameTextList? Table, string? Refusal);

/// <summary>
/// Reads a text table: the rows are the array under the member named after the table, each an object
/// mapped onto a row by field names. The client's <c>LocalizationGameText</c> stores what it reads;
/// the content tool reports a refusal.
/// </summary>
public static class TextTableReader
{
    /// <summary>The table under the <see cref="TextType"/> named key (exactly), or why it is refused.</summary>
    public static TextTableRead Read(string text, string key)
    {
        if (!TryTableType(key, out TextType type))
        {
            return new TextTableRead(null, null, "'" + key + "' is not a table name.");
        }

        try
        {
            return new TextTableRead(type, ParseTable(text, key), null);
        }
        catch (JsonMappingException e)
        {
            return new TextTableRead(type, null, e.Message);
        }
    }

    private static bool TryTableType(string key, out TextType type)
    {
        for (type = TextType.Popup; type < TextType.MAX; type++)
        {
            if (string.Equals(type.ToString(), key, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static GameTextList ParseTable(string text, string key)
    {
        JsonDocumentNode? rows = JsonDocumentNode.Parse(text)[key];
        if (rows is not { IsArray: true })
        {
            throw new JsonMappingException("no array member '" + key + "'.");
        }

        var table = new GameTextList();
        foreach (JsonDocumentNode row in rows.Elements())
        {
            if (!row.IsObject)
            {
                throw new JsonMappingException("a row is not an object.");
            }

            table.textList.Add(JsonMapper.FromJson<GameTextList.GameText>(row));
        }

        return table;
    }
}
