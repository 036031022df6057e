using Microsoft.Data.Sqlite;

namespace Gravelmoor.Tests;

/// <summary>The accounts the stand-in game server holds in a play folder's database.</summary>
internal static class ServerAccounts
{
    /// <summary>The ids of the accounts, in no order; none without a database.</summary>
    public static string[] Of(string data)
    {
        string db = Path.Combine(data, "server", "gameserver.db");
        if (!File.Exists(db))
        {
            return [];
        }

        using var connection = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT vid FROM accounts";
        using SqliteDataReader reader = command.ExecuteReader();
        var vids = new List<string>();
        while (reader.Read())
        {
            vids.Add(reader.GetString(0));
        }

        return [.. vids];
    }
}
