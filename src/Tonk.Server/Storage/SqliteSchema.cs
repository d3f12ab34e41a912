/*
 * Brings an SQLite file's tables and indexes to a wanted version by running the numbered SQL steps
 * it lacks. The version lives in the file itself, in a one-row table that is created first, then
 * read, then rewritten after each step. Because a step and its new version number commit together,
 * an interrupted upgrade resumes at the step that did not finish.
 */
using Microsoft.Data.Sqlite;

namespace Tonk.Server.Storage;

/// <summary>The database schema as numbered steps; a file is brought up to the newest step on open.</summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Position is the version: Steps[0] leads to version 1. New steps go at the end, since a file
    /// that has passed a step never runs it again and would miss an edit to it. Order matters too:
    /// step 4 drops the players_chips index that step 2 creates.
    /// </summary>
    public static readonly string[] Steps =
    [
        // 1: players and the chip ledger.
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            public_id INTEGER NOT NULL UNIQUE,
            login_type TEXT NOT NULL,
            login_key TEXT NOT NULL,
            name TEXT NOT NULL,
            email TEXT NOT NULL DEFAULT '',
            avatar TEXT NOT NULL DEFAULT '',
            facebook_id TEXT NOT NULL DEFAULT '',
            chips INTEGER NOT NULL CHECK (chips >= 0),
            coins INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
            level INTEGER NOT NULL DEFAULT 1,
            level_progress INTEGER NOT NULL DEFAULT 0,
            hands_won INTEGER NOT NULL DEFAULT 0,
            hands_played INTEGER NOT NULL DEFAULT 0,
            tonk_count INTEGER NOT NULL DEFAULT 0,
            knock_count INTEGER NOT NULL DEFAULT 0,
            deck_sku TEXT NOT NULL DEFAULT '',
            is_bot INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            UNIQUE (login_type, login_key)
        );
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            at TEXT NOT NULL,
            transfer TEXT NOT NULL,
            account TEXT NOT NULL,
            amount INTEGER NOT NULL,
            reason TEXT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger (account);
        """,
        // 2: achievements and a faster leaderboard.
        """
        CREATE TABLE achievements (
            player_id TEXT NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            code TEXT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (player_id, code)
        );
        CREATE INDEX players_chips ON players (is_bot, chips DESC);
        """,
        // 3: notices a player gets at the next login (a refunded stake); both rows of a transfer found together.
        """
        CREATE TABLE notices (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            amount INTEGER NOT NULL DEFAULT 0,
            at TEXT NOT NULL
        );
        CREATE INDEX notices_player ON notices (player_id);
        CREATE INDEX ledger_transfer ON ledger (transfer);
        """,
        // 4: who uploaded which picture; the top players straight from an index with a tie-break.
        """
        CREATE TABLE uploads (
            name TEXT PRIMARY KEY,
            player_id TEXT NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX uploads_player ON uploads (player_id, at);
        CREATE INDEX uploads_at ON uploads (at);
        CREATE INDEX players_avatar ON players (avatar);
        DROP INDEX players_chips;
        CREATE INDEX players_top ON players (is_bot, chips DESC, public_id);
        """,
        // 5: the stand-in sign-in's passwords, one per provider and e-mail, stored as salted hashes.
        """
        CREATE TABLE signin_passwords (
            provider TEXT NOT NULL,
            email TEXT NOT NULL,
            hash TEXT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (provider, email)
        );
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>Applies the missing steps up to <paramref name="target"/>, each in its own transaction.</summary>
    public static void Migrate(SqliteConnection conn, int target = -1)
    {
        // Only a negative target means the newest; 0 is a real target that applies no step and
        // leaves just the version table.
        if (target < 0) target = Latest;
        using (var create = conn.CreateCommand())
        {
            // Stands outside the steps because the version must be readable before any step has
            // run; IF NOT EXISTS lets every later open pass through here.
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        var current = CurrentVersion(conn);
        // Compared with Latest, not target: a file at 5 with target 3 passes, the loop runs zero
        // times and the file stays at 5, as there are no downward steps.
        if (current > Latest)
            throw new InvalidOperationException($"The database is from a newer server (schema {current}, this server knows {Latest}).");
        // A file at 3 with target 5 runs Steps[3] as v = 4, then Steps[4] as v = 5.
        for (var v = current + 1; v <= target; v++)
        {
            // If the step or its mark throws, disposing the uncommitted transaction undoes both,
            // and the file stays at v - 1 with earlier steps kept.
            using var tx = conn.BeginTransaction();
            using (var step = conn.CreateCommand())
            {
                // The library refuses a command that does not carry its connection's open
                // transaction.
                step.Transaction = tx;
                step.CommandText = Steps[v - 1];
                step.ExecuteNonQuery();
            }
            using (var mark = conn.CreateCommand())
            {
                mark.Transaction = tx;
                // Deleting first keeps the table at one row.
                mark.CommandText = "DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES ($v)";
                mark.Parameters.AddWithValue("$v", v);
                mark.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>
    /// Needs the schema_version table to exist; an empty one gives 0, so a new file starts at step
    /// 1.
    /// </summary>
    public static int CurrentVersion(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(MAX(version), 0) FROM schema_version";
        // SQLite integers arrive as a boxed long, which a direct cast to int would reject.
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
