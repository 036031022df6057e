using Microsoft.Data.Sqlite;

namespace GameServer;

/// <summary>One endless run as the ranking keeps it: its score is the kills.</summary>
internal sealed record RunRow(string NickName, int LastWave, int Score, int PlayTimeSec, string CardList, long GameEndTime);

// The books of battles: the open start of each game type (the one report it allows), the rewarded views
// the account has used, and the accounts that ever started a story battle.
internal sealed partial class AccountStore
{
    private static void CreateBattleTables(SqliteConnection db)
    {
        bool firstRun = !TableExists(db, "storyStarts");
        Execute(db, """
            CREATE TABLE IF NOT EXISTS openStarts(vid TEXT NOT NULL, gameType INTEGER NOT NULL, retryState INTEGER NOT NULL,
              startedAt INTEGER NOT NULL DEFAULT 0, PRIMARY KEY(vid, gameType));
            CREATE TABLE IF NOT EXISTS usedViews(id TEXT PRIMARY KEY, vid TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS storyStarts(vid TEXT PRIMARY KEY);
            """);
        // A start opened by an earlier build has no time (0): its one report is not bounded by time.
        AddColumnIfMissing(db, "openStarts", "startedAt", "INTEGER NOT NULL DEFAULT 0");
        if (firstRun)
        {
            // A database of an earlier build: every account with a trace of a battle has started one.
            Execute(db, """
                INSERT OR IGNORE INTO storyStarts SELECT vid FROM accounts
                WHERE reportsAllowed > 0 OR currChapter > 1 OR lastPlayedChapterStage > 0
                  OR vid IN (SELECT vid FROM chapterClears) OR vid IN (SELECT vid FROM ranking);
                """);
        }
    }

    private static void AddColumnIfMissing(SqliteConnection db, string table, string column, string definition)
    {
        using SqliteCommand cmd = Command(db, "SELECT 1 FROM pragma_table_info($table) WHERE name = $column", ("$table", table), ("$column", column));
        if (cmd.ExecuteScalar() is null)
        {
            Execute(db, "ALTER TABLE " + table + " ADD COLUMN " + column + " " + definition);
        }
    }

    private static bool TableExists(SqliteConnection db, string name)
    {
        using SqliteCommand cmd = Command(db, "SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = $name", ("$name", name));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>True while a start of this game type waits for its report.</summary>
    public bool HasOpenStart(string vid, int gameType) => OpenStartTime(vid, gameType) is not null;

    /// <summary>True once the account has started a story battle.</summary>
    public bool HasStartedStory(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT 1 FROM storyStarts WHERE vid = $vid", ("$vid", vid));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>The ids of the rewarded views the account has used.</summary>
    public HashSet<string> UsedViews(string vid)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT id FROM usedViews WHERE vid = $vid", ("$vid", vid));
        using SqliteDataReader r = cmd.ExecuteReader();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read())
        {
            ids.Add(r.GetString(0));
        }

        return ids;
    }

    /// <summary>When the open start of this game type was paid for (Unix milliseconds; 0 when not known), or null when none is open.</summary>
    public long? OpenStartTime(string vid, int gameType)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT startedAt FROM openStarts WHERE vid = $vid AND gameType = $type", ("$vid", vid), ("$type", gameType));
        return cmd.ExecuteScalar() is long at ? at : null;
    }

    /// <summary>True when any account has used the view.</summary>
    public bool ViewUsed(string id)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT 1 FROM usedViews WHERE id = $id", ("$id", id));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>True when the account has cleared the chapter before.</summary>
    public bool HasCleared(string vid, int chapter)
    {
        using SqliteConnection db = Open();
        using SqliteCommand cmd = Command(db, "SELECT 1 FROM chapterClears WHERE vid = $vid AND chapter = $chapter", ("$vid", vid), ("$chapter", chapter));
        return cmd.ExecuteScalar() is not null;
    }

    /// <summary>
    /// A start paid for, in one transaction: the account, the view it used (if any), and its game type's
    /// open start, which replaces one still open (a continue keeps the time of the start it continues);
    /// a story start marks the account as having started one. False, with nothing written, when the view
    /// has been used meanwhile.
    /// </summary>
    public bool RecordStart(Account a, int gameType, int retryState, string? viewId, long nowMs)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        if (viewId is not null)
        {
            using SqliteCommand view = Command(db, "INSERT OR IGNORE INTO usedViews VALUES($id, $vid)", ("$id", viewId), ("$vid", a.Vid));
            if (view.ExecuteNonQuery() == 0)
            {
                return false;
            }
        }

        Update(db, a);
        string keep = ServerTables.IsContinue(retryState) ? "startedAt" : "$at";
        Run(db, "INSERT INTO openStarts VALUES($vid, $type, $retry, $at) ON CONFLICT(vid, gameType) DO UPDATE SET retryState = $retry, startedAt = " + keep,
            ("$vid", a.Vid), ("$type", gameType), ("$retry", retryState), ("$at", nowMs));
        if (gameType == ServerTables.StoryGame)
        {
            Run(db, "INSERT OR IGNORE INTO storyStarts VALUES($vid)", ("$vid", a.Vid));
        }

        tx.Commit();
        return true;
    }

    /// <summary>A story report accepted, in one transaction: the open start closed, the first clear recorded (when given), the account.</summary>
    public void CloseStoryStart(Account a, int? firstClear)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        CloseStart(db, a, ServerTables.StoryGame);
        if (firstClear is { } chapter)
        {
            Run(db, "INSERT OR IGNORE INTO chapterClears VALUES($vid, $chapter)", ("$vid", a.Vid), ("$chapter", chapter));
        }

        tx.Commit();
    }

    /// <summary>An endless report accepted, in one transaction: the open start closed, the run ranked, the account.</summary>
    public void CloseEndlessStart(Account a, RunRow run)
    {
        using SqliteConnection db = Open();
        using SqliteTransaction tx = db.BeginTransaction();
        CloseStart(db, a, ServerTables.EndlessGame);
        RecordRun(db, a.Vid, run);
        tx.Commit();
    }

    private static void CloseStart(SqliteConnection db, Account a, int gameType)
    {
        Run(db, "DELETE FROM openStarts WHERE vid = $vid AND gameType = $type", ("$vid", a.Vid), ("$type", gameType));
        Update(db, a);
    }

    private static void Run(SqliteConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        using SqliteCommand cmd = Command(db, sql, parameters);
        cmd.ExecuteNonQuery();
    }
}
