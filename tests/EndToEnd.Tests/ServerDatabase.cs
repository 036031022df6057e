/*
 * Lets a test compare what the server has stored with what a client holds, by querying the SQLite
 * file directly. Account and Cards take the file's path and a vid, get a connection from Open and
 * copy the columns into records before the connection is disposed. No state is kept between calls,
 * so a later call sees rows written in the meantime.
 */
using Microsoft.Data.Sqlite;

namespace EndToEnd.Tests;

/// <summary>Reads an account as the stand-in server stored it, straight from its database file (read-only).</summary>
internal static class ServerDatabase
{
    public sealed record StoredAccount(int Chapter, int Gold, int Diamond, int SpawnLevel, int TurretLevel);

    public sealed record StoredCard(int UniqueId, string Name, int Grade, int Level);

    public static StoredAccount Account(string database, string vid)
    {
        using SqliteConnection db = Open(database);
        using SqliteCommand cmd = db.CreateCommand();
        // The getters below read by position, so a change to this column list must be matched
        // there and in StoredAccount.
        cmd.CommandText = "SELECT currChapter, gold, diamond, spawnLevel, turretLevel FROM accounts WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        // Read also moves to the first row, so it must run before the getters.
        Assert.True(r.Read(), "The server has no account " + vid);
        return new StoredAccount(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4));
    }

    public static List<StoredCard> Cards(string database, string vid)
    {
        using SqliteConnection db = Open(database);
        using SqliteCommand cmd = db.CreateCommand();
        // Sorted by uniqueID, so tests can compare the list by position; an unknown vid gives an
        // empty list.
        cmd.CommandText = "SELECT uniqueID, name, grade, level FROM cards WHERE vid = $vid ORDER BY uniqueID";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        var cards = new List<StoredCard>();
        while (r.Read())
            cards.Add(new StoredCard(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3)));
        return cards;
    }

    private static SqliteConnection Open(string database)
    {
        // ReadOnly makes a missing file an error instead of creating an empty one, and without
        // pooling, disposing the connection closes the file.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }
}
