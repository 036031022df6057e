using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>Reads an account as the stand-in server stored it, straight from its database file (read-only).</summary>
internal static class ServerDatabase
{
    public sealed record StoredAccount(int Chapter, int Gold, int Diamond);

    public static StoredAccount Account(string database, string vid)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT currChapter, gold, diamond FROM accounts WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        Assert.True(r.Read(), "The server has no account " + vid);
        return new StoredAccount(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2));
    }
}
