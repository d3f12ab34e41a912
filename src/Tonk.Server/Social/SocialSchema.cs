/*
 * Holds the table definitions of the social area twice, once for SQLite and once for PostgreSQL.
 * Both lists end at the same tables and keys, but SQLite gets there in three steps and PostgreSQL
 * in one, so step numbers do not correspond between them, and a table change has to be expressed
 * in each list. The primary keys are more than lookups: SqliteSocialStore's INSERT OR IGNORE and
 * ON CONFLICT statements name or rely on them, so changing a key changes how repeated blocks,
 * invitations, quest progress and weekly wins behave.
 */
using Tonk.Server.Storage;

namespace Tonk.Server.Social;

/// <summary>Buddies, requests, blocks, quests, weekly winnings, the push stand-in's outbox and invitations.</summary>
public sealed class SocialSchema : ISchemaArea
{
    /// <summary>
    /// One name covers both step lists, whichever database is in use.
    /// </summary>
    public string Name => "social";

    /// <summary>
    /// The list order matters, as later steps add to what earlier ones made. The partial index
    /// buddy_requests_open allows one unanswered request per direction: while A to B is open a
    /// second A to B fails, B to A is still possible, and once A to B is answered A may ask again.
    /// Answered requests stay as rows, and their tokens still count for the UNIQUE rule. Times are
    /// TEXT here, so sorting and comparing them works only while every writer uses the same fixed
    /// UTC format, whereas the PostgreSQL list has real timestamps.
    /// </summary>
    public IReadOnlyList<string> Steps { get; } =
    [
        // 1: the buddy relation (two rows per pair, so each side's list is one indexed range), requests and blocks.
        """
        CREATE TABLE buddies (
            player_id TEXT NOT NULL,
            buddy_id TEXT NOT NULL,
            requested_by TEXT NOT NULL,
            since TEXT NOT NULL,
            PRIMARY KEY (player_id, buddy_id)
        );
        CREATE TABLE buddy_requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            from_id TEXT NOT NULL,
            to_id TEXT NOT NULL,
            token TEXT NOT NULL UNIQUE,
            sent_at TEXT NOT NULL,
            answered_at TEXT,
            accepted INTEGER
        );
        CREATE UNIQUE INDEX buddy_requests_open ON buddy_requests (from_id, to_id) WHERE answered_at IS NULL;
        CREATE INDEX buddy_requests_inbox ON buddy_requests (to_id, sent_at) WHERE answered_at IS NULL;
        CREATE TABLE blocks (
            player_id TEXT NOT NULL,
            blocked_id TEXT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (player_id, blocked_id)
        );
        """,
        // 2: quests per player, chips won per week, and pushes kept for players who were offline.
        """
        CREATE TABLE quests (
            player_id TEXT NOT NULL,
            code TEXT NOT NULL,
            progress INTEGER NOT NULL DEFAULT 0,
            completed_at TEXT,
            PRIMARY KEY (player_id, code)
        );
        CREATE TABLE weekly_wins (
            week INTEGER NOT NULL,
            player_id TEXT NOT NULL,
            chips INTEGER NOT NULL,
            PRIMARY KEY (week, player_id)
        );
        CREATE INDEX weekly_wins_rank ON weekly_wins (week, chips DESC);
        CREATE TABLE push_outbox (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            player_id TEXT NOT NULL,
            kind TEXT NOT NULL,
            body TEXT NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX push_outbox_player ON push_outbox (player_id);
        """,
        // 3: invitations to a table, kept where every node sees them until they run out.
        """
        CREATE TABLE invitations (
            invitee_id TEXT NOT NULL,
            table_id TEXT NOT NULL,
            until TEXT NOT NULL,
            PRIMARY KEY (invitee_id, table_id)
        );
        CREATE INDEX invitations_until ON invitations (until);
        """,
    ];

    // Player ids compare byte-wise ("C"), like the players table's, so joins with it use the indexes.
    public IReadOnlyList<string> PostgresSteps { get; } =
    [
        // 1: buddies, requests, blocks, quests, weekly winnings, kept pushes and invitations.
        """
        CREATE TABLE buddies (
            player_id TEXT COLLATE "C" NOT NULL,
            buddy_id TEXT COLLATE "C" NOT NULL,
            requested_by TEXT COLLATE "C" NOT NULL,
            since TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (player_id, buddy_id)
        );
        CREATE TABLE buddy_requests (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            from_id TEXT COLLATE "C" NOT NULL,
            to_id TEXT COLLATE "C" NOT NULL,
            token TEXT NOT NULL UNIQUE,
            sent_at TIMESTAMPTZ NOT NULL,
            answered_at TIMESTAMPTZ,
            accepted BOOLEAN
        );
        CREATE UNIQUE INDEX buddy_requests_open ON buddy_requests (from_id, to_id) WHERE answered_at IS NULL;
        CREATE INDEX buddy_requests_inbox ON buddy_requests (to_id, sent_at) WHERE answered_at IS NULL;
        CREATE TABLE blocks (
            player_id TEXT COLLATE "C" NOT NULL,
            blocked_id TEXT COLLATE "C" NOT NULL,
            at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (player_id, blocked_id)
        );
        CREATE TABLE quests (
            player_id TEXT COLLATE "C" NOT NULL,
            code TEXT NOT NULL,
            progress INTEGER NOT NULL DEFAULT 0,
            completed_at TIMESTAMPTZ,
            PRIMARY KEY (player_id, code)
        );
        CREATE TABLE weekly_wins (
            week INTEGER NOT NULL,
            player_id TEXT COLLATE "C" NOT NULL,
            chips BIGINT NOT NULL,
            PRIMARY KEY (week, player_id)
        );
        CREATE INDEX weekly_wins_rank ON weekly_wins (week, chips DESC);
        CREATE TABLE push_outbox (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            player_id TEXT COLLATE "C" NOT NULL,
            kind TEXT NOT NULL,
            body TEXT NOT NULL,
            at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX push_outbox_player ON push_outbox (player_id);
        CREATE TABLE invitations (
            invitee_id TEXT COLLATE "C" NOT NULL,
            table_id TEXT NOT NULL,
            until TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (invitee_id, table_id)
        );
        CREATE INDEX invitations_until ON invitations (until);
        """,
    ];
}
