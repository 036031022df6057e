using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>A link that found its identity owned by another account, waiting for the player's choice since <see cref="Since"/> (Unix seconds).</summary>
internal sealed record PendingLink(int Kind, string Id, string TargetVid, long Since);

// Platform identities (1 Google sub, 2 Facebook user id) bound to accounts, pending links, inquiries and nicknames.
internal sealed partial class AccountStore
{
    private static void CreateSignInTables(SqliteConnection db)
    {
        // A pending link of an earlier build has no time (0): it has expired.
        if (TableExists(db, "pendingLinks"))
        {
            AddColumnIfMissing(db, "pendingLinks", "since", "INTEGER NOT NULL DEFAULT 0");
        }

        Execute(db, """
        CREATE TABLE IF NOT EXISTS identities(kind INTEGER NOT NULL, id TEXT NOT NULL, vid TEXT NOT NULL, PRIMARY KEY(kind, id));
        CREATE TABLE IF NOT EXISTS pendingLinks(vid TEXT PRIMARY KEY, kind INTEGER NOT NULL, id TEXT NOT NULL, targetVid TEXT NOT NULL, since INTEGER NOT NULL DEFAULT 0);
        CREATE INDEX IF NOT EXISTS pendingLinksById ON pendingLinks(kind, id);
        CREATE TABLE IF NOT EXISTS inquiries(vid TEXT NOT NULL, emailAddress TEXT NOT NULL, text TEXT NOT NULL, time INTEGER NOT NULL);
        """);

        // Each nickname in use under its case fold, so that a twin is found at once and cannot be stored
        // (kept apart from the accounts, whose every write would otherwise renew an index on the name).
        if (!TableExists(db, "nickKeys"))
        {
            Execute(db, """
                CREATE TABLE nickKeys(key TEXT PRIMARY KEY, vid TEXT NOT NULL);
                INSERT OR IGNORE INTO nickKeys SELECT lower(nickName), vid FROM accounts WHERE nickName <> '' ORDER BY rowid;
                """);
        }
    }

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

    /// <summary>Binds the identity to the account (taking it from any other account), in one transaction with dropping every pending link to it.</summary>
    public void BindIdentity(int kind, string id, string vid)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        Run(db, "INSERT INTO identities VALUES($kind, $id, $vid) ON CONFLICT(kind, id) DO UPDATE SET vid = $vid", ("$kind", kind), ("$id", id), ("$vid", vid));
        Run(db, "DELETE FROM pendingLinks WHERE kind = $kind AND id = $id", ("$kind", kind), ("$id", id));
        tx.Commit();
    }

    public void SetPendingLink(string vid, PendingLink link)
    {
        using SqliteConnection db = Open();
        Run(db, "INSERT INTO pendingLinks VALUES($vid, $kind, $id, $target, $since) ON CONFLICT(vid) DO UPDATE SET kind = $kind, id = $id, targetVid = $target, since = $since",
            ("$vid", vid), ("$kind", link.Kind), ("$id", link.Id), ("$target", link.TargetVid), ("$since", link.Since));
    }

    /// <summary>The account's pending link, or null.</summary>
    public PendingLink? PendingLinkOf(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT kind, id, targetVid, since FROM pendingLinks WHERE vid = $vid", ("$vid", vid));
        using SqliteDataReader r = cmd.ExecuteReader();
        return r.Read() ? new PendingLink(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3)) : null;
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

    /// <summary>
    /// True when another account already has the nickname in any case. Nicknames are normalised (NFKC)
    /// before they are stored and hold only ASCII letters, digits and Hangul syllables, so SQLite's ASCII
    /// lower() is their case fold.
    /// </summary>
    public bool NickNameTaken(string nickName, string exceptVid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT 1 FROM nickKeys WHERE key = lower($nick) AND vid <> $vid", ("$nick", nickName), ("$vid", exceptVid));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>Writes the account with its new nickname and claims the name's key, in one transaction; false, with nothing written, when another account holds the key.</summary>
    public bool ChangeNickName(Account a)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        using (SqliteCommand claim = Command(db, "INSERT INTO nickKeys VALUES(lower($nick), $vid) ON CONFLICT(key) DO NOTHING", ("$nick", a.NickName), ("$vid", a.Vid)))
        {
            if (claim.ExecuteNonQuery() == 0 && !string.Equals(KeyOwner(db, a.NickName), a.Vid, StringComparison.Ordinal))
            {
                return false;
            }
        }

        Update(db, a);
        tx.Commit();
        return true;
    }

    private static string? KeyOwner(SqliteConnection db, string nickName)
    {
        using SqliteCommand cmd = Command(db, "SELECT vid FROM nickKeys WHERE key = lower($nick)", ("$nick", nickName));
        return cmd.ExecuteScalar() as string;
    }
}
