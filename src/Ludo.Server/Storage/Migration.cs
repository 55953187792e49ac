namespace Ludo.Server.Storage;

/// <summary>One numbered change of the database schema: the SQL statements that take a database at
/// version <c>Version - 1</c> to <see cref="Version"/>. Migrations are only ever added, never edited
/// once released, and never drop data they do not replace.</summary>
public sealed record Migration(int Version, string Description, IReadOnlyList<string> Statements);

/// <summary>The schema of the server's database, in order.</summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<Migration> All =
    [
        new(1, "accounts, listed tables and server state",
        [
            """
            CREATE TABLE users (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL UNIQUE,
                user_name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                first_name TEXT NOT NULL DEFAULT '',
                last_name TEXT NOT NULL DEFAULT '',
                picture TEXT NOT NULL DEFAULT '',
                country TEXT NOT NULL DEFAULT 'in',
                mobile TEXT NOT NULL DEFAULT '',
                email TEXT NOT NULL DEFAULT '',
                chips REAL NOT NULL DEFAULT 0,
                bonus_chips REAL NOT NULL DEFAULT 0,
                is_game_reg INTEGER NOT NULL DEFAULT 0,
                holder_name TEXT NOT NULL DEFAULT '',
                bank_name TEXT NOT NULL DEFAULT '',
                bank_account_number TEXT NOT NULL DEFAULT '',
                ifsc TEXT NOT NULL DEFAULT '',
                paytm_number TEXT NOT NULL DEFAULT '',
                created_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE lobby_tables (
                id TEXT PRIMARY KEY,
                position INTEGER NOT NULL,
                seats INTEGER NOT NULL,
                stake REAL NOT NULL,
                commission REAL NOT NULL,
                bonus_percent REAL NOT NULL,
                listed INTEGER NOT NULL DEFAULT 1,
                created_at TEXT NOT NULL
            )
            """,
            """
            CREATE TABLE server_state (
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL
            )
            """,
        ]),
    ];

    public static int Latest => All[^1].Version;
}
