using System.Globalization;
using System.Text;

namespace GameServer;

/// <summary>
/// The card list a ranking entry shows: the reported deck's "name:grade," items that name a card of the
/// account with that grade (each owned card once, at most a full deck), written anew from the account's
/// own cards, so the list carries no text of the client's.
/// </summary>
internal static class RankingCards
{
    public static string OfDeck(string reported, IReadOnlyList<CardRow> owned)
    {
        var left = owned.ToList();
        var list = new StringBuilder();
        int count = 0;
        string[] items = reported.Split(',');

        // The piece after the last "," is not an item.
        for (int i = 0; i < items.Length - 1 && count < EconomyTables.MaxCardSlots; i++)
        {
            int colon = items[i].IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || !int.TryParse(items[i].AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int grade))
            {
                continue;
            }

            string name = items[i][..colon];
            int match = left.FindIndex(c => c.Grade == grade && string.Equals(c.Name, name, StringComparison.Ordinal));
            if (match < 0)
            {
                continue;
            }

            CardRow card = left[match];
            left.RemoveAt(match);
            list.Append(card.Name).Append(':').Append(card.Grade.ToString(CultureInfo.InvariantCulture)).Append(',');
            count++;
        }

        return list.ToString();
    }
}
