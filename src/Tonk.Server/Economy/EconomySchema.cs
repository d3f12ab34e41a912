using Tonk.Server.Storage;

namespace Tonk.Server.Economy;

/// <summary>The economy's tables: credited purchases, owned decks and the bonus clocks of each player.</summary>
public sealed class EconomySchema : ISchemaArea
{
    public string Name => "economy";

    public IReadOnlyList<string> Steps { get; } =
    [
        // 1: purchases keyed by the store's transaction id, so a transaction is credited once.
        """
        CREATE TABLE purchases (
            store TEXT NOT NULL,
            transaction_id TEXT NOT NULL,
            player_id TEXT NOT NULL,
            plan_id TEXT NOT NULL,
            reply TEXT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (store, transaction_id)
        );
        CREATE TABLE owned_decks (
            player_id TEXT NOT NULL,
            sku TEXT NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (player_id, sku)
        );
        CREATE TABLE bonus_clock (
            player_id TEXT PRIMARY KEY,
            daily_date TEXT NOT NULL DEFAULT '',
            daily_streak INTEGER NOT NULL DEFAULT 0,
            timer_index INTEGER NOT NULL DEFAULT 0,
            timer_ready_at TEXT NOT NULL DEFAULT '',
            video_date TEXT NOT NULL DEFAULT '',
            video_count INTEGER NOT NULL DEFAULT 0
        );
        """,
    ];

    // The bonus clock's days stay text ("yyyy-MM-dd", compared as text as in SQLite); times are timestamps.
    public IReadOnlyList<string> PostgresSteps { get; } =
    [
        // 1: purchases keyed by the store's transaction id, owned decks and the bonus clocks.
        """
        CREATE TABLE purchases (
            store TEXT NOT NULL,
            transaction_id TEXT NOT NULL,
            player_id TEXT COLLATE "C" NOT NULL,
            plan_id TEXT NOT NULL,
            reply TEXT NOT NULL,
            at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (store, transaction_id)
        );
        CREATE TABLE owned_decks (
            player_id TEXT COLLATE "C" NOT NULL,
            sku TEXT NOT NULL,
            at TIMESTAMPTZ NOT NULL,
            PRIMARY KEY (player_id, sku)
        );
        CREATE TABLE bonus_clock (
            player_id TEXT COLLATE "C" PRIMARY KEY,
            daily_date TEXT COLLATE "C" NOT NULL DEFAULT '',
            daily_streak INTEGER NOT NULL DEFAULT 0,
            timer_index INTEGER NOT NULL DEFAULT 0,
            timer_ready_at TIMESTAMPTZ,
            video_date TEXT COLLATE "C" NOT NULL DEFAULT '',
            video_count INTEGER NOT NULL DEFAULT 0
        );
        """,
    ];
}
