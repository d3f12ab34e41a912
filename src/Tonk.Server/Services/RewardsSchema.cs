/*
 * Supplies the SQL that creates the tables and indexes the two reward stores work on, once with
 * SQLite's column types and once with PostgreSQL's. Both stores use the same table and column
 * names, so a change to one list needs its counterpart in the other and in both stores'
 * statements.
 */
using Tonk.Server.Storage;

namespace Tonk.Server.Services;

/// <summary>Rewarded videos' open views and spent tokens, and the table types their videos unlocked.</summary>
public sealed class RewardsSchema : ISchemaArea
{
    public string Name => "rewards";

    /// <summary>
    /// Times are TEXT because SqliteRewardStore writes them as fixed-width UTC strings, whose text
    /// order is their time order. The primary keys carry rules too: the one on nonce refuses a
    /// second spend, and (player_id, key) lets a new unlock overwrite the old one.
    /// </summary>
    public IReadOnlyList<string> Steps { get; } =
    [
        // 1: views, spent token nonces (kept until the token could no longer be shown) and unlocks.
        """
        CREATE TABLE reward_views (
            id TEXT PRIMARY KEY,
            network TEXT NOT NULL,
            unit TEXT NOT NULL,
            player_id TEXT NOT NULL,
            started_at TEXT NOT NULL
        );
        CREATE INDEX reward_views_started ON reward_views (started_at);
        CREATE TABLE spent_reward_tokens (
            nonce TEXT PRIMARY KEY,
            keep_until TEXT NOT NULL
        );
        CREATE INDEX spent_reward_tokens_until ON spent_reward_tokens (keep_until);
        CREATE TABLE table_unlocks (
            player_id TEXT NOT NULL,
            key TEXT NOT NULL,
            until TEXT NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE INDEX table_unlocks_until ON table_unlocks (until);
        """,
    ];

    /// <summary>
    /// Times are real timestamps here, matching the UTC DateTime values PostgresRewardStore sends.
    /// COLLATE "C" compares player ids byte by byte, whatever the database's locale.
    /// </summary>
    public IReadOnlyList<string> PostgresSteps { get; } =
    [
        // 1: the same tables.
        """
        CREATE TABLE reward_views (
            id TEXT PRIMARY KEY,
            network TEXT NOT NULL,
            unit TEXT NOT NULL,
            player_id TEXT COLLATE "C" NOT NULL,
            started_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX reward_views_started ON reward_views (started_at);
        CREATE TABLE spent_reward_tokens (
            nonce TEXT PRIMARY KEY,
            keep_until TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX spent_reward_tokens_until ON spent_reward_tokens (keep_until);
        CREATE TABLE table_unlocks (
            player_id TEXT COLLATE "C" NOT NULL,
            key TEXT NOT NULL,
            until TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (player_id, key)
        );
        CREATE INDEX table_unlocks_until ON table_unlocks (until);
        """,
    ];
}
