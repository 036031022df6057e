using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>One account row: currencies, progress and the thunder charge stamp.</summary>
internal sealed class Account
{
    public string Vid = "";
    public string Uuid = "";
    public string NickName = "";
    public int ChangeNick;
    public int Gold;
    public int Diamond;
    public int Thunder;

    /// <summary>Unix seconds from which the next thunder charges.</summary>
    public long ThunderStamp;
    public int CurrChapter;
    public int LastPlayedChapterStage;
    public int SpawnLevel;
    public int TurretLevel;
    public int SkillLevel;
    public int OpenCardSlotCount;
    public int NextUniqueId;

    public Account Copy() => (Account)MemberwiseClone();
}

/// <summary>One owned card.</summary>
internal sealed record CardRow(int UniqueId, int Type, int Grade, int Level, string Name, int Ex);

/// <summary>
/// The accounts in SQLite: every statement is parameterised, no text of a peer is ever part of SQL.
/// The database runs in write-ahead mode on pooled connections; callers serialise their work per
/// account (<see cref="Locks"/>). Disposing closes every connection, which folds the log back into the
/// database file.
/// </summary>
internal sealed partial class AccountStore : IDisposable
{
    /// <summary>How long a writer waits for another (the busy timeout of <see cref="ConnectionSettings"/>).</summary>
    public const int BusySeconds = 10;

    // Each connection, pooled or fresh: commits reach the write-ahead log before they are acknowledged
    // (a killed process loses none), and a writer waits for another in SQLite rather than failing.
    private static readonly string ConnectionSettings =
        "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = " + (BusySeconds * 1000).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";";

    private readonly string _connectionString;

    // The native connections already set up: a pooled connection keeps its settings between opens.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<SQLitePCL.sqlite3, object> _configured = [];

    /// <summary>Opens (or creates) the database; throws <see cref="DatabaseStartException"/>, leaving the file as it is, when it cannot be used.</summary>
    public AccountStore(string databasePath)
    {
        // Account ids are the players' credentials: the database is readable by its owner only
        // (SQLite gives its journal and its write-ahead files the database's mode).
        if (!File.Exists(databasePath))
        {
            DevCertificates.WritePrivate(databasePath, []);
        }

        DatabasePath = databasePath;
        _connectionString = new SqliteConnectionStringBuilder { DataSource = databasePath, Pooling = true }.ToString();
        try
        {
            // Checked as an immutable file first (read-only, no locks): a damaged file gets no shared-memory
            // or write-ahead files beside it, as a read-only open of a write-ahead database would make.
            if (new FileInfo(databasePath).Length > 0)
            {
                string uri = new Uri(Path.GetFullPath(databasePath)).AbsoluteUri + "?immutable=1";
                using var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
                check.Open();
                CheckIntact(check, databasePath);
            }

            using SqliteConnection db = Open();
            Execute(db, "PRAGMA journal_mode = WAL");
            CreateTables(db);
            // A database another process holds for writing would fail every request later, as a network fault
            // to the client: the start takes the write lock once (waiting the busy timeout) and names it.
            using (SqliteCommand probe = db.CreateCommand())
            {
                probe.CommandText = "BEGIN IMMEDIATE; ROLLBACK;";
                probe.CommandTimeout = BusySeconds;
                probe.ExecuteNonQuery();
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteIoError or SqliteFull && DiskSpace.ProbeBeside(databasePath) is { } full)
        {
            // A full disk is not a damaged database: the run ends on the write that failed.
            Dispose();
            throw new IOException("The accounts database " + databasePath + " cannot be written: " + full.Message, full.HResult);
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            Dispose();
            throw new DatabaseInUseException(databasePath, $"past {BusySeconds} s: {e.Message.TrimEnd('.')}");
        }
        catch (SqliteException e)
        {
            Dispose();
            throw new DatabaseStartException(databasePath, e.Message);
        }
        catch (DatabaseStartException)
        {
            Dispose();
            throw;
        }
    }

    public string DatabasePath { get; }

    /// <summary>The locks requests and tools take: per account, or all at once.</summary>
    public AccountLocks Locks { get; } = new();

    /// <summary>Closes the pooled connections; the last one to close checkpoints the log into the database.</summary>
    public void Dispose()
    {
        using var db = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(db);
    }

    private static void CreateTables(SqliteConnection db)
    {
        Execute(db, """
            CREATE TABLE IF NOT EXISTS accounts(
              vid TEXT PRIMARY KEY, uuid TEXT NOT NULL, nickName TEXT NOT NULL, changeNick INTEGER NOT NULL,
              gold INTEGER NOT NULL, diamond INTEGER NOT NULL, thunder INTEGER NOT NULL, thunderStamp INTEGER NOT NULL,
              currChapter INTEGER NOT NULL, lastPlayedChapterStage INTEGER NOT NULL,
              spawnLevel INTEGER NOT NULL, turretLevel INTEGER NOT NULL, skillLevel INTEGER NOT NULL,
              openCardSlotCount INTEGER NOT NULL, nextUniqueId INTEGER NOT NULL,
              reportsAllowed INTEGER NOT NULL); -- retired: the open starts are kept in openStarts
            CREATE TABLE IF NOT EXISTS cards(
              vid TEXT NOT NULL, uniqueID INTEGER NOT NULL, type INTEGER NOT NULL, grade INTEGER NOT NULL,
              level INTEGER NOT NULL, name TEXT NOT NULL, ex INTEGER NOT NULL, PRIMARY KEY(vid, uniqueID));
            CREATE TABLE IF NOT EXISTS chapterClears(vid TEXT NOT NULL, chapter INTEGER NOT NULL, PRIMARY KEY(vid, chapter));
            CREATE TABLE IF NOT EXISTS ranking(
              vid TEXT PRIMARY KEY, nickName TEXT NOT NULL, score INTEGER NOT NULL, playTimeSec INTEGER NOT NULL,
              cardList TEXT NOT NULL, gameEndTime INTEGER NOT NULL, lastWave INTEGER NOT NULL);
            """);
        CreateEconomyTables(db);
        CreateSignInTables(db);
        CreateBattleTables(db);
    }

    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const int SqliteIoError = 10;
    private const int SqliteFull = 13;

    /// <summary>True for the error of a database another connection or process holds past the busy timeout.</summary>
    public static bool IsBusy(SqliteException e) => (e.SqliteErrorCode & 0xff) is SqliteBusy or SqliteLocked;

    /// <summary>A damaged file is refused before anything writes to it.</summary>
    private static void CheckIntact(SqliteConnection db, string path)
    {
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check(1)";
        if (cmd.ExecuteScalar() is not "ok" and var problem)
        {
            throw new DatabaseStartException(path, "damaged (" + problem + ")");
        }
    }

    /// <summary>A new account id: 128 random bits as hex.</summary>
    public static string NewVid() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    public Account? Find(string vid)
    {
        if (string.IsNullOrEmpty(vid))
        {
            return null;
        }

        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT uuid, nickName, changeNick, gold, diamond, thunder, thunderStamp, currChapter, lastPlayedChapterStage, "
            + "spawnLevel, turretLevel, skillLevel, openCardSlotCount, nextUniqueId FROM accounts WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        if (!r.Read())
        {
            return null;
        }

        return new Account
        {
            Vid = vid,
            Uuid = r.GetString(0),
            NickName = r.GetString(1),
            ChangeNick = r.GetInt32(2),
            Gold = r.GetInt32(3),
            Diamond = r.GetInt32(4),
            Thunder = r.GetInt32(5),
            ThunderStamp = r.GetInt64(6),
            CurrChapter = r.GetInt32(7),
            LastPlayedChapterStage = r.GetInt32(8),
            SpawnLevel = r.GetInt32(9),
            TurretLevel = r.GetInt32(10),
            SkillLevel = r.GetInt32(11),
            OpenCardSlotCount = r.GetInt32(12),
            NextUniqueId = r.GetInt32(13),
        };
    }

    /// <summary>Stores a new account with its cards.</summary>
    public void Insert(Account a, IEnumerable<CardRow> cards)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        using (SqliteCommand cmd = db.CreateCommand())
        {
            cmd.CommandText = "INSERT INTO accounts VALUES($vid, $uuid, $nick, $changeNick, $gold, $dia, $thunder, $stamp, $chapter, $stage, "
                + "$spawn, $turret, $skill, $slots, $next, 0)";
            Bind(cmd, a);
            cmd.ExecuteNonQuery();
        }

        foreach (CardRow card in cards)
        {
            AddCard(db, a.Vid, card);
        }

        tx.Commit();
    }

    /// <summary>Writes the account's changed values.</summary>
    public void Update(Account a)
    {
        using SqliteConnection db = Open();
        Update(db, a);
    }

    private static void Update(SqliteConnection db, Account a)
    {
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "UPDATE accounts SET uuid = $uuid, nickName = $nick, changeNick = $changeNick, gold = $gold, diamond = $dia, "
            + "thunder = $thunder, thunderStamp = $stamp, currChapter = $chapter, lastPlayedChapterStage = $stage, spawnLevel = $spawn, "
            + "turretLevel = $turret, skillLevel = $skill, openCardSlotCount = $slots, nextUniqueId = $next "
            + "WHERE vid = $vid";
        Bind(cmd, a);
        cmd.ExecuteNonQuery();
    }

    public List<CardRow> Cards(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT uniqueID, type, grade, level, name, ex FROM cards WHERE vid = $vid ORDER BY uniqueID";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        var cards = new List<CardRow>();
        while (r.Read())
        {
            cards.Add(new CardRow(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetInt32(5)));
        }

        return cards;
    }

    /// <summary>Keeps the account's best endless run (by score, then the shorter play time).</summary>
    public void RecordRun(string vid, RunRow run)
    {
        using SqliteConnection db = Open();
        RecordRun(db, vid, run);
    }

    private static void RecordRun(SqliteConnection db, string vid, RunRow run)
    {
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = """
            INSERT INTO ranking VALUES($vid, $nick, $score, $time, $cards, $end, $wave)
            ON CONFLICT(vid) DO UPDATE SET nickName = $nick, score = $score, playTimeSec = $time, cardList = $cards, gameEndTime = $end, lastWave = $wave
            WHERE $score > ranking.score OR ($score = ranking.score AND $time < ranking.playTimeSec)
            """;
        cmd.Parameters.AddWithValue("$vid", vid);
        cmd.Parameters.AddWithValue("$nick", run.NickName);
        cmd.Parameters.AddWithValue("$score", run.Score);
        cmd.Parameters.AddWithValue("$time", run.PlayTimeSec);
        cmd.Parameters.AddWithValue("$cards", run.CardList);
        cmd.Parameters.AddWithValue("$end", run.GameEndTime);
        cmd.Parameters.AddWithValue("$wave", run.LastWave);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The stored best run of an account, or null.</summary>
    public RunRow? BestRun(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "SELECT nickName, lastWave, score, playTimeSec, cardList, gameEndTime FROM ranking WHERE vid = $vid";
        cmd.Parameters.AddWithValue("$vid", vid);
        using SqliteDataReader r = cmd.ExecuteReader();
        return r.Read() ? new RunRow(r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3), r.GetString(4), r.GetInt64(5)) : null;
    }

    private static void AddCard(SqliteConnection db, string vid, CardRow card)
    {
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO cards VALUES($vid, $id, $type, $grade, $level, $name, $ex)";
        cmd.Parameters.AddWithValue("$vid", vid);
        cmd.Parameters.AddWithValue("$id", card.UniqueId);
        cmd.Parameters.AddWithValue("$type", card.Type);
        cmd.Parameters.AddWithValue("$grade", card.Grade);
        cmd.Parameters.AddWithValue("$level", card.Level);
        cmd.Parameters.AddWithValue("$name", card.Name);
        cmd.Parameters.AddWithValue("$ex", card.Ex);
        cmd.ExecuteNonQuery();
    }

    private static void Bind(SqliteCommand cmd, Account a)
    {
        cmd.Parameters.AddWithValue("$vid", a.Vid);
        cmd.Parameters.AddWithValue("$uuid", a.Uuid);
        cmd.Parameters.AddWithValue("$nick", a.NickName);
        cmd.Parameters.AddWithValue("$changeNick", a.ChangeNick);
        cmd.Parameters.AddWithValue("$gold", a.Gold);
        cmd.Parameters.AddWithValue("$dia", a.Diamond);
        cmd.Parameters.AddWithValue("$thunder", a.Thunder);
        cmd.Parameters.AddWithValue("$stamp", a.ThunderStamp);
        cmd.Parameters.AddWithValue("$chapter", a.CurrChapter);
        cmd.Parameters.AddWithValue("$stage", a.LastPlayedChapterStage);
        cmd.Parameters.AddWithValue("$spawn", a.SpawnLevel);
        cmd.Parameters.AddWithValue("$turret", a.TurretLevel);
        cmd.Parameters.AddWithValue("$skill", a.SkillLevel);
        cmd.Parameters.AddWithValue("$slots", a.OpenCardSlotCount);
        cmd.Parameters.AddWithValue("$next", a.NextUniqueId);
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using SqliteCommand cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connectionString);
        db.Open();
        if (!_configured.TryGetValue(db.Handle!, out _))
        {
            Execute(db, ConnectionSettings);
            _configured.AddOrUpdate(db.Handle!, ConnectionSettings);
        }

        return db;
    }
}
