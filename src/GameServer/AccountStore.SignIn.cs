using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>A link that found its identity owned by another account, waiting for the player's choice.</summary>
internal sealed record PendingLink(int Kind, string Id, string TargetVid);

// Platform identities (1 Google sub, 2 Facebook user id) bound to accounts, pending links, inquiries and nicknames.
internal sealed partial class AccountStore
{
    private static void CreateSignInTables(SqliteConnection db) => Execute(db, """
        CREATE TABLE IF NOT EXISTS identities(kind INTEGER NOT NULL, id TEXT NOT NULL, vid TEXT NOT NULL, PRIMARY KEY(kind, id));
        CREATE TABLE IF NOT EXISTS pendingLinks(vid TEXT PRIMARY KEY, kind INTEGER NOT NULL, id TEXT NOT NULL, targetVid TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS inquiries(vid TEXT NOT NULL, emailAddress TEXT NOT NULL, text TEXT NOT NULL, time INTEGER NOT NULL);
        """);

    /// <summary>The account that owns the identity, or null.</summary>
    public string? IdentityOwner(int kind, string id)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT vid FROM identities WHERE kind = $kind AND id = $id";
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$id", id);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>The kinds of identity bound to the account, in kind order.</summary>
    public List<int> IdentitiesOf(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT DISTINCT kind FROM identities WHERE vid = $vid ORDER BY kind";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        var kinds = new List<int>();
        while (r.Read())
        {
            kinds.Add(r.GetInt32(0));
        }

        return kinds;
    }

    /// <summary>Binds the identity to the account (taking it from any other account).</summary>
    public void BindIdentity(int kind, string id, string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO identities VALUES($kind, $id, $vid) ON CONFLICT(kind, id) DO UPDATE SET vid = $vid";
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$id", id);
        cmd.Parameters.AddWithValue("$vid", vid);
        cmd.ExecuteNonQuery();
    }

    public void SetPendingLink(string vid, PendingLink link)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO pendingLinks VALUES($vid, $kind, $id, $target) ON CONFLICT(vid) DO UPDATE SET kind = $kind, id = $id, targetVid = $target";
        cmd.Parameters.AddWithValue("$vid", vid);
        cmd.Parameters.AddWithValue("$kind", link.Kind);
        cmd.Parameters.AddWithValue("$id", link.Id);
        cmd.Parameters.AddWithValue("$target", link.TargetVid);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The account's pending link, or null.</summary>
    public PendingLink? PendingLinkOf(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT kind, id, targetVid FROM pendingLinks WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        return r.Read() ? new PendingLink(r.GetInt32(0), r.GetString(1), r.GetString(2)) : null;
    }

    public void ClearPendingLink(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "DELETE FROM pendingLinks WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$vid", vid);
        cmd.ExecuteNonQuery();
    }

    public void AddInquiry(string vid, string emailAddress, string text, long time)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO inquiries VALUES($vid, $email, $text, $time)";
        cmd.Parameters.AddWithValue("$vid", vid);
        cmd.Parameters.AddWithValue("$email", emailAddress);
        cmd.Parameters.AddWithValue("$text", text);
        cmd.Parameters.AddWithValue("$time", time);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The stored inquiries of an account: (address, text), oldest first.</summary>
    public List<(string EmailAddress, string Text)> Inquiries(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT emailAddress, text FROM inquiries WHERE vid = $vid ORDER BY rowid";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        var list = new List<(string, string)>();
        while (r.Read())
        {
            list.Add((r.GetString(0), r.GetString(1)));
        }

        return list;
    }

    /// <summary>True when another account already has the nickname (ordinal, as stored).</summary>
    public bool NickNameTaken(string nickName, string exceptVid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT 1 FROM accounts WHERE nickName = $nick AND vid <> $vid LIMIT 1";
        cmd.Parameters.AddWithValue("$nick", nickName);
        cmd.Parameters.AddWithValue("$vid", exceptVid);
        return cmd.ExecuteScalar() is not null;
    }
}
