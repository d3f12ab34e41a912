using Npgsql;

namespace Tonk.Server.Storage;

/// <summary>
/// The PostgreSQL schema as numbered steps, followed by the areas' own. A node brings the database up to the newest
/// steps on open, in one transaction under an advisory lock, so nodes starting together never run a step twice.
/// </summary>
internal static class PostgresSchema
{
    /// <summary>The advisory lock key of migrations (any fixed number; "tonk" in ASCII).</summary>
    private const long MigrationLock = 0x746F6E6B;

    public static readonly string[] Steps =
    [
        // 1: players, the chip ledger, notices, uploads and the stand-in sign-in's password hashes. Ids and
        // accounts compare byte-wise ("C"), whatever the database's locale, so pot ranges and joins use the indexes.
        """
        CREATE SEQUENCE player_public_id START WITH 100001;
        CREATE TABLE players (
            id TEXT COLLATE "C" PRIMARY KEY,
            public_id BIGINT NOT NULL UNIQUE DEFAULT nextval('player_public_id'),
            login_type TEXT NOT NULL,
            login_key TEXT NOT NULL,
            name TEXT NOT NULL,
            email TEXT NOT NULL DEFAULT '',
            avatar TEXT NOT NULL DEFAULT '',
            facebook_id TEXT NOT NULL DEFAULT '',
            chips BIGINT NOT NULL CHECK (chips >= 0),
            coins BIGINT NOT NULL DEFAULT 0 CHECK (coins >= 0),
            level INTEGER NOT NULL DEFAULT 1,
            level_progress INTEGER NOT NULL DEFAULT 0,
            hands_won INTEGER NOT NULL DEFAULT 0,
            hands_played INTEGER NOT NULL DEFAULT 0,
            tonk_count INTEGER NOT NULL DEFAULT 0,
            knock_count INTEGER NOT NULL DEFAULT 0,
            deck_sku TEXT NOT NULL DEFAULT '',
            is_bot BOOLEAN NOT NULL DEFAULT FALSE,
            created_at TIMESTAMPTZ NOT NULL,
            UNIQUE (login_type, login_key)
        );
        CREATE INDEX players_top ON players (is_bot, chips DESC, public_id);
        CREATE INDEX players_avatar ON players (avatar);
        CREATE TABLE ledger (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at TIMESTAMPTZ NOT NULL,
            transfer TEXT NOT NULL,
            account TEXT COLLATE "C" NOT NULL,
            amount BIGINT NOT NULL,
            reason TEXT NOT NULL
        );
        CREATE INDEX ledger_account ON ledger (account);
        CREATE INDEX ledger_transfer ON ledger (transfer);
        CREATE TABLE achievements (
            player_id TEXT COLLATE "C" NOT NULL REFERENCES players (id) ON DELETE CASCADE,
            code TEXT NOT NULL,
            at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (player_id, code)
        );
        CREATE TABLE notices (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id TEXT COLLATE "C" NOT NULL,
            kind TEXT NOT NULL,
            amount BIGINT NOT NULL DEFAULT 0,
            at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX notices_player ON notices (player_id);
        CREATE TABLE uploads (
            name TEXT PRIMARY KEY,
            player_id TEXT COLLATE "C" NOT NULL,
            at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX uploads_player ON uploads (player_id, at);
        CREATE INDEX uploads_at ON uploads (at);
        CREATE TABLE signin_passwords (
            provider TEXT NOT NULL,
            email TEXT NOT NULL,
            hash TEXT NOT NULL,
            at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (provider, email)
        );
        """,
    ];

    public static int Latest => Steps.Length;

    /// <summary>Applies the missing steps up to <paramref name="target"/>, then every area's; a newer database is refused.</summary>
    public static void Migrate(NpgsqlConnection conn, int target = -1, IEnumerable<ISchemaArea>? areas = null)
    {
        if (target < 0) target = Latest;
        using var tx = conn.BeginTransaction();
        using (var cmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", conn, tx))
        {
            cmd.Parameters.AddWithValue("k", MigrationLock);
            cmd.ExecuteNonQuery();
        }
        using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", conn, tx))
            create.ExecuteNonQuery();
        var current = CurrentVersion(conn, tx);
        if (current > Latest)
            throw new InvalidOperationException($"The database is from a newer server (schema {current}, this server knows {Latest}).");
        for (var v = current + 1; v <= target; v++)
        {
            using (var step = new NpgsqlCommand(Steps[v - 1], conn, tx)) step.ExecuteNonQuery();
            using var mark = new NpgsqlCommand("DELETE FROM schema_version; INSERT INTO schema_version (version) VALUES (@v)", conn, tx);
            mark.Parameters.AddWithValue("v", v);
            mark.ExecuteNonQuery();
        }
        if (target == Latest) SchemaAreas.Migrate(conn, tx, areas);
        tx.Commit();
    }

    public static int CurrentVersion(NpgsqlConnection conn, NpgsqlTransaction? tx = null)
    {
        using var cmd = new NpgsqlCommand("SELECT COALESCE(MAX(version), 0) FROM schema_version", conn, tx);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
