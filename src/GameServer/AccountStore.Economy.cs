/*
 * Stores and reads an account's free-reward times, mail, purchases and card changes in SQLite, and
 * reads the ranking by page or by account. Queries run on a connection from Open that lasts for
 * one call, with statements built by Command. UpdateCards writes several tables and so wraps them
 * in a transaction. TakeMail and RecordPurchase use one conditional statement each, and its
 * affected-row count decides the answer.
 */
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>Last free uses (Unix seconds; 0: never used).</summary>
internal sealed record FreeRewardTimes(long Normal, long Unique, long Thunder);

/// <summary>One mail of an account; <see cref="Taken"/> once accepted.</summary>
internal sealed record MailRow(string Id, string SendTime, string Type, string CardName, string CardGrade, int Count, string Message, string AdminId, bool Taken);

/// <summary>One ranking entry with its rank (1 for the best).</summary>
internal sealed record RankRow(int Rank, string Vid, string NickName, int Score, int PlayTimeSec, string CardList, long GameEndTime, int LastWave);

/// <summary>The economy's state: free-reward times, mail, credited purchases, card changes and the ranking order.</summary>
internal sealed partial class AccountStore
{
    /// <summary>
    /// Ending on vid gives accounts with equal score and time a fixed order, so neighbouring pages
    /// agree. RankOf spells out the same order as comparisons; change both together or an account's
    /// own rank will differ from its place on the page.
    /// </summary>
    private const string RankOrder = "score DESC, playTimeSec ASC, vid ASC";

    /// <summary>
    /// The inserts into these tables name no columns, so column order here must match their VALUES
    /// lists. In purchases, token and orderId are unique separately, which RecordPurchase relies
    /// on; a mail id need only be unique within its account.
    /// </summary>
    private static void CreateEconomyTables(SqliteConnection db) => Execute(db, """
        CREATE TABLE IF NOT EXISTS freeRewards(vid TEXT PRIMARY KEY, normalAt INTEGER NOT NULL, uniqueAt INTEGER NOT NULL, thunderAt INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS mail(
          vid TEXT NOT NULL, id TEXT NOT NULL, sendTime TEXT NOT NULL, type TEXT NOT NULL, cardName TEXT NOT NULL, cardGrade TEXT NOT NULL,
          count INTEGER NOT NULL, message TEXT NOT NULL, adminId TEXT NOT NULL, taken INTEGER NOT NULL, PRIMARY KEY(vid, id));
        CREATE TABLE IF NOT EXISTS purchases(token TEXT PRIMARY KEY, orderId TEXT NOT NULL UNIQUE, vid TEXT NOT NULL, productId TEXT NOT NULL, diamonds INTEGER NOT NULL);
        """);

    /// <summary>
    /// An account with no row yet gets zeros, so callers need no null check.
    /// </summary>
    public FreeRewardTimes FreeTimes(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT normalAt, uniqueAt, thunderAt FROM freeRewards WHERE vid = $vid", ("$vid", vid));
        using SqliteDataReader r = cmd.ExecuteReader();
        return r.Read() ? new FreeRewardTimes(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new FreeRewardTimes(0, 0, 0);
    }

    /// <summary>Writes the account and its free-reward times together.</summary>
    public void Update(Account a, FreeRewardTimes times) => UpdateCards(a, [], [], times);

    /// <summary>Writes the account with its card changes in one transaction: rows added or replaced, rows removed.</summary>
    public void UpdateCards(Account a, IEnumerable<CardRow> upserts, IEnumerable<int> removals, FreeRewardTimes? times = null)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        Update(db, a);
        // Removals run before upserts, so an id given in both ends up stored.
        foreach (int id in removals)
        {
            using SqliteCommand cmd = Command(db, "DELETE FROM cards WHERE vid = $vid AND uniqueID = $id", ("$vid", a.Vid), ("$id", id));
            cmd.ExecuteNonQuery();
        }

        foreach (CardRow card in upserts)
        {
            // Deleting first lets AddCard serve for new and changed cards alike; for a new id the
            // delete simply matches no row.
            using (SqliteCommand cmd = Command(db, "DELETE FROM cards WHERE vid = $vid AND uniqueID = $id", ("$vid", a.Vid), ("$id", card.UniqueId)))
            {
                cmd.ExecuteNonQuery();
            }

            AddCard(db, a.Vid, card);
        }

        // Null leaves the stored times alone. Otherwise all three are overwritten, so a caller
        // changing one must pass the other two as they were.
        if (times is not null)
        {
            using SqliteCommand cmd = Command(db, "INSERT INTO freeRewards VALUES($vid, $n, $u, $t) ON CONFLICT(vid) DO UPDATE SET normalAt = $n, uniqueAt = $u, thunderAt = $t",
                ("$vid", a.Vid), ("$n", times.Normal), ("$u", times.Unique), ("$t", times.Thunder));
            cmd.ExecuteNonQuery();
        }

        // An exception before this point disposes the transaction uncommitted, which rolls back
        // the account, cards and times together.
        tx.Commit();
    }

    public CardRow? Card(string vid, int uniqueId) => Cards(vid).Find(c => c.UniqueId == uniqueId);

    /// <summary>
    /// The mail is stored as open whatever its Taken says, since the last value is a fixed 0.
    /// Repeating an id for the same account breaks the primary key and throws.
    /// </summary>
    public void AddMail(string vid, MailRow mail)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "INSERT INTO mail VALUES($vid, $id, $time, $type, $card, $grade, $count, $msg, $admin, 0)",
            ("$vid", vid), ("$id", mail.Id), ("$time", mail.SendTime), ("$type", mail.Type), ("$card", mail.CardName), ("$grade", mail.CardGrade),
            ("$count", mail.Count), ("$msg", mail.Message), ("$admin", mail.AdminId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The account's mail not yet accepted, oldest first.</summary>
    public List<MailRow> OpenMail(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT id, sendTime, type, cardName, cardGrade, count, message, adminId FROM mail WHERE vid = $vid AND taken = 0 ORDER BY rowid", ("$vid", vid));
        using SqliteDataReader r = cmd.ExecuteReader();
        // Order by rowid means order of insertion; the text in sendTime plays no part.
        var mail = new List<MailRow>();
        while (r.Read())
        {
            mail.Add(new MailRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetInt32(5), r.GetString(6), r.GetString(7), Taken: false));
        }

        return mail;
    }

    /// <summary>Marks an open mail taken; null when the account has no such mail or it was taken before.</summary>
    public MailRow? TakeMail(string vid, string id)
    {
        // The contents are read first because the update below reports only a row count.
        MailRow? mail = OpenMail(vid).Find(m => string.Equals(m.Id, id, StringComparison.Ordinal));
        if (mail is null)
        {
            return null;
        }

        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "UPDATE mail SET taken = 1 WHERE vid = $vid AND id = $id AND taken = 0", ("$vid", vid), ("$id", id));
        // The taken = 0 condition settles a race: if two calls both read the mail as open, one
        // update changes 1 row and the other 0, so only one caller gets the mail.
        return cmd.ExecuteNonQuery() == 1 ? mail with { Taken = true } : null;
    }

    /// <summary>Records a credited purchase; false when its token or order id was credited before.</summary>
    public bool RecordPurchase(string token, string orderId, string vid, string productId, int diamonds)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "INSERT OR IGNORE INTO purchases VALUES($token, $order, $vid, $product, $dia)",
            ("$token", token), ("$order", orderId), ("$vid", vid), ("$product", productId), ("$dia", diamonds));
        // A clash on either key makes the insert do nothing: a new token with a known order id
        // affects 0 rows and returns false.
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>True when the token or the order id has been credited.</summary>
    public bool IsPurchaseCredited(string token, string orderId)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT COUNT(*) FROM purchases WHERE token = $token OR orderId = $order", ("$token", token), ("$order", orderId));
        // The token and the order id may match two different rows, giving 2, hence the test for
        // more than zero.
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>The entries at places [start, end) of the ranking (place 0 is rank 1), best first.</summary>
    public List<RankRow> RankingPage(int start, int end)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT vid, nickName, score, playTimeSec, cardList, gameEndTime, lastWave FROM ranking ORDER BY " + RankOrder + " LIMIT $count OFFSET $start",
            ("$count", Math.Max(0, end - start)), ("$start", start));
        using SqliteDataReader r = cmd.ExecuteReader();
        // An end at or before start gives a limit of 0 and an empty list; unclamped, a negative
        // LIMIT would mean no limit in SQLite.
        var rows = new List<RankRow>();
        while (r.Read())
        {
            // The count is taken before the row is added: with start 20, the first row gets 20 + 0
            // + 1 = 21.
            rows.Add(new RankRow(start + rows.Count + 1, r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5), r.GetInt32(6)));
        }

        return rows;
    }

    public int RankingCount()
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT COUNT(*) FROM ranking");
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The account's entry with its rank (1 for the best), or null when it has none.</summary>
    public RankRow? RankOf(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, """
            SELECT r.nickName, r.score, r.playTimeSec, r.cardList, r.gameEndTime, r.lastWave,
              1 + (SELECT COUNT(*) FROM ranking o WHERE o.score > r.score OR (o.score = r.score AND (o.playTimeSec < r.playTimeSec OR (o.playTimeSec = r.playTimeSec AND o.vid < r.vid))))
            FROM ranking r WHERE r.vid = $vid
            """, ("$vid", vid));
        using SqliteDataReader r = cmd.ExecuteReader();
        // Column 6 is one plus the number of entries ahead: with two higher scores and one equal
        // score in less time, the rank is 4.
        return r.Read() ? new RankRow(r.GetInt32(6), vid, r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4), r.GetInt32(5)) : null;
    }

    private static SqliteCommand Command(SqliteConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        // CreateCommand attaches the connection's current transaction, so commands made after
        // BeginTransaction join it without being passed it. The caller disposes the command.
        SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach ((string name, object value) in parameters)
        {
            cmd.Parameters.AddWithValue(name, value);
        }

        return cmd;
    }
}
