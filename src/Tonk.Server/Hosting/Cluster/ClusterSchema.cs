/*
 * Prepares the shared PostgreSQL database before a silo is configured: ClusterMembership.Configure
 * blocks on EnsureAsync and turns a database failure into a start-up error. EnsureAsync takes a
 * lock, runs the Tables script, then writes each entry of Queries into OrleansQuery, all in one
 * transaction. The membership tables are used through those stored queries, while ClusterTables
 * reads and writes cluster_tables directly. Column names here are therefore a contract with both
 * the query texts below and the SQL in that class.
 */
using Npgsql;

namespace Tonk.Server.Hosting.Cluster;

/// <summary>
/// The cluster's own tables in the shared PostgreSQL database: Orleans' membership (its tables and the queries its
/// ADO.NET provider reads from OrleansQuery), the front-node directory and the registry of live tables. Created on a
/// node's first start, in one transaction under an advisory lock, so nodes starting together never collide.
/// </summary>
internal static class ClusterSchema
{
    /// <summary>Advisory lock key of this set-up ("clst" in ASCII); the account store's migrations use another.</summary>
    private const long SetupLock = 0x636C7374;

    /// <summary>
    /// Running the script again leaves existing tables alone, so a column changed here does not
    /// reach a database that already has the table. Order matters: the version table must come
    /// before the membership table that references it, and the indexes after cluster_tables. The
    /// partial index on the private code serves ClusterTables.HoldingCodeAsync, which filters on
    /// the same record -&gt;&gt; 'privateCode' expression; PostgreSQL can use the index only while
    /// the two expressions match. The owner index covers statements that filter by cluster and
    /// owning silo, such as those in HandOverAsync.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery (
            QueryKey VARCHAR(64) NOT NULL PRIMARY KEY,
            QueryText VARCHAR(8000) NOT NULL
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable (
            DeploymentId VARCHAR(150) NOT NULL PRIMARY KEY,
            Timestamp TIMESTAMPTZ(3) NOT NULL DEFAULT now(),
            Version INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable (
            DeploymentId VARCHAR(150) NOT NULL REFERENCES OrleansMembershipVersionTable (DeploymentId),
            Address VARCHAR(45) NOT NULL,
            Port INTEGER NOT NULL,
            Generation INTEGER NOT NULL,
            SiloName VARCHAR(150) NOT NULL,
            HostName VARCHAR(150) NOT NULL,
            Status INTEGER NOT NULL,
            ProxyPort INTEGER NULL,
            SuspectTimes VARCHAR(8000) NULL,
            StartTime TIMESTAMPTZ(3) NOT NULL,
            IAmAliveTime TIMESTAMPTZ(3) NOT NULL,
            PRIMARY KEY (DeploymentId, Address, Port, Generation)
        );
        CREATE TABLE IF NOT EXISTS cluster_nodes (
            silo TEXT COLLATE "C" PRIMARY KEY,
            cluster_id TEXT NOT NULL,
            public_host TEXT NOT NULL,
            public_port TEXT NOT NULL,
            proto TEXT NOT NULL,
            sessions INTEGER NOT NULL DEFAULT 0,
            tables INTEGER NOT NULL DEFAULT 0,
            draining BOOLEAN NOT NULL DEFAULT FALSE,
            started_at TIMESTAMPTZ NOT NULL,
            seen_at TIMESTAMPTZ NOT NULL
        );
        CREATE TABLE IF NOT EXISTS cluster_tables (
            table_id TEXT COLLATE "C" PRIMARY KEY,
            cluster_id TEXT NOT NULL,
            owner_silo TEXT COLLATE "C" NOT NULL,
            record JSONB NOT NULL,
            updated_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX IF NOT EXISTS cluster_tables_owner ON cluster_tables (cluster_id, owner_silo);
        CREATE INDEX IF NOT EXISTS cluster_tables_code ON cluster_tables ((record ->> 'privateCode')) WHERE record ->> 'privateCode' IS NOT NULL;
        """;

    /// <summary>
    /// The membership provider's queries, by the names and parameters it binds. Every conditional write is one
    /// statement whose parts all happen or none: the version row moves only together with the member row.
    /// </summary>
    private static readonly (string Key, string Text)[] Queries =
    [
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable SET IAmAliveTime = @IAmAliveTime
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
            """),
        ("InsertMembershipVersionKey", """
            WITH added AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT COUNT(*)::INTEGER FROM added
            """),
        ("InsertMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND NOT EXISTS (SELECT 1 FROM OrleansMembershipTable
                                  WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            added AS (
                INSERT INTO OrleansMembershipTable
                    (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
                SELECT DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort, @StartTime, @IAmAliveTime
                FROM bumped
                ON CONFLICT DO NOTHING RETURNING 1)
            SELECT COUNT(*)::INTEGER FROM added
            """),
        ("UpdateMembershipKey", """
            WITH bumped AS (
                UPDATE OrleansMembershipVersionTable SET Version = Version + 1, Timestamp = now()
                WHERE DeploymentId = @DeploymentId AND Version = @Version
                  AND EXISTS (SELECT 1 FROM OrleansMembershipTable
                              WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
                RETURNING DeploymentId),
            changed AS (
                UPDATE OrleansMembershipTable m
                SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                FROM bumped
                WHERE m.DeploymentId = bumped.DeploymentId AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
                RETURNING 1)
            SELECT COUNT(*)::INTEGER FROM changed
            """),
        ("MembershipReadRowKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                   m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
                 AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("MembershipReadAllKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                   m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
            WHERE v.DeploymentId = @DeploymentId
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId
            """),
        // 6: dead
        ("CleanupDefunctSiloEntriesKey", """
            DELETE FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status = 6
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0
            """),
    ];

    /// <summary>Creates what is missing and brings the stored queries up to date; safe to run on every start, from many nodes at once.</summary>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancel = default)
    {
        // The data source lives only for this call. The using declarations are disposed in reverse
        // order: transaction, connection, then source.
        await using var source = NpgsqlDataSource.Create(connectionString);
        await using var conn = await source.OpenConnectionAsync(cancel);
        // PostgreSQL can roll back table creation like any other change, so a failure or
        // cancellation before the commit leaves neither half the tables nor half the queries
        // behind.
        await using var tx = await conn.BeginTransactionAsync(cancel);
        // This has to be the first statement: CREATE TABLE IF NOT EXISTS can still fail when two
        // sessions create the same table at once. A second node waits here until the first one's
        // transaction ends, then finds the tables in place and only rewrites the queries. The lock
        // belongs to the transaction, so commit or rollback releases it and no unlock call is
        // needed.
        await using (var lockCmd = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@k)", conn, tx))
        {
            // The constant is a long and binds as bigint, which selects the single-key form of the
            // lock function. Nodes exclude each other only while they use the same value.
            lockCmd.Parameters.AddWithValue("k", SetupLock);
            await lockCmd.ExecuteNonQueryAsync(cancel);
        }
        // The whole script goes as one command without parameters. It must run before the loop
        // below, which needs OrleansQuery to exist.
        await using (var create = new NpgsqlCommand(Tables, conn, tx)) await create.ExecuteNonQueryAsync(cancel);
        // Entries are matched by key, so a text changed in Queries replaces the stored one at the
        // next start. A key removed from Queries stays in the table, as nothing here deletes rows.
        // When nodes carry different texts, the last one to run this decides what is stored.
        foreach (var (key, text) in Queries)
        {
            await using var put = new NpgsqlCommand(
                "INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@k, @t) ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText",
                conn, tx);
            put.Parameters.AddWithValue("k", key);
            put.Parameters.AddWithValue("t", text);
            await put.ExecuteNonQueryAsync(cancel);
        }
        // Tables and queries become visible to other nodes together at this point, and the next
        // node waiting on the lock can go on.
        await tx.CommitAsync(cancel);
    }
}
