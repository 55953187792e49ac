namespace Ludo.Server.Storage;

/// <summary>One numbered change of the database schema: the SQL statements that take a database at
/// version <c>Version - 1</c> to <see cref="Version"/>. Migrations are only ever added, never edited
/// once released, and never drop data they do not replace.</summary>
public sealed record Migration(int Version, string Description, IReadOnlyList<string> Statements);

/// <summary>The schema of the server's database, in order.</summary>
internal static class Migrations
{
    /// <summary>Mobile numbers in international form: until now an account kept the number as typed, without its dial
    /// code, and the game always assumed India's ("91"); from here on "mobile" is the full number (dial code and
    /// national number, digits only) and "mobile_dial_code" tells where the dial code ends.</summary>
    public static readonly Migration InternationalMobileNumbers = new(4, "mobile numbers in international form, with their dial code",
    [
        "ALTER TABLE users ADD COLUMN mobile_dial_code TEXT NOT NULL DEFAULT ''",
        "UPDATE users SET mobile_dial_code = '91', mobile = '91' || mobile WHERE mobile <> ''",
        "CREATE INDEX users_mobile ON users (mobile) WHERE mobile <> ''",
    ]);

    /// <summary>Withdrawable chips: how much of each account's real chips may be paid out, and each history row's share
    /// of them. Older rows do not say which chips a table entry took, so an existing account gets only what its history
    /// proves: deposits and prizes less payouts (pending and paid) and every entry, net of refunds, within 0 and its real
    /// chips. Entries count against it in full (also their bonus part), as if they had been paid from withdrawable chips;
    /// opening chips count for nothing. The rows of a payout are tied to it (asked for and given back at the moments
    /// the payout records), and the opening rows are named for what they are.</summary>
    public static readonly Migration WithdrawableChips = new(6, "withdrawable chips per account and per history row, payouts tied to their rows",
    [
        "ALTER TABLE users ADD COLUMN withdrawable_cents INTEGER NOT NULL DEFAULT 0 CHECK (withdrawable_cents >= 0)",
        "ALTER TABLE chips_history ADD COLUMN withdrawable_amount_cents INTEGER NOT NULL DEFAULT 0 CHECK (withdrawable_amount_cents >= 0)",
        "ALTER TABLE chips_history ADD COLUMN payout_id TEXT",
        """
        UPDATE users SET withdrawable_cents = max(0, min(chips_cents, coalesce((
            SELECT sum(CASE
                WHEN h.type IN ('PAYTM DEPOSIT', 'Ludo table win', 'Ludo round refund', 'WITHDRAW REJECTED REFUND') THEN h.amount_cents
                WHEN h.type IN ('Ludo table entry', 'BANK WITHDRAW REQUEST', 'PAYTM WITHDRAW REQUEST') THEN -h.amount_cents
                ELSE 0 END)
            FROM chips_history h WHERE h.account_id = users.id), 0)))
        """,
        // Deposits and payouts moved withdrawable chips alone.
        """
        UPDATE chips_history SET withdrawable_amount_cents = amount_cents
        WHERE account_id <> 'house' AND type IN ('PAYTM DEPOSIT', 'BANK WITHDRAW REQUEST', 'PAYTM WITHDRAW REQUEST', 'WITHDRAW REJECTED REFUND')
        """,
        """
        UPDATE chips_history SET payout_id = (
            SELECT p.id FROM payouts p WHERE p.account_id = chips_history.account_id AND p.amount_cents = chips_history.amount_cents
            AND p.created_at = chips_history.created_at ORDER BY p.id LIMIT 1)
        WHERE type IN ('BANK WITHDRAW REQUEST', 'PAYTM WITHDRAW REQUEST')
        """,
        """
        UPDATE chips_history SET payout_id = (
            SELECT p.id FROM payouts p WHERE p.account_id = chips_history.account_id AND p.amount_cents = chips_history.amount_cents
            AND p.state = 'rejected' AND p.settled_at = chips_history.created_at ORDER BY p.id LIMIT 1)
        WHERE type = 'WITHDRAW REJECTED REFUND'
        """,
        "UPDATE chips_history SET type = 'Opening chips' WHERE type = 'Opening balance' AND account_id <> 'house'",
        "CREATE INDEX chips_history_payout ON chips_history (payout_id) WHERE payout_id IS NOT NULL",
    ]);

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
        new(2, "exact chips in hundredths, chip history, the house account and the pots of running rounds",
        [
            // Balances become whole hundredths; a REAL balance is rounded to the nearest hundredth once, here.
            "ALTER TABLE users ADD COLUMN chips_cents INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE users ADD COLUMN bonus_chips_cents INTEGER NOT NULL DEFAULT 0",
            "UPDATE users SET chips_cents = CAST(round(chips * 100) AS INTEGER), bonus_chips_cents = CAST(round(bonus_chips * 100) AS INTEGER)",
            "ALTER TABLE users DROP COLUMN chips",
            "ALTER TABLE users DROP COLUMN bonus_chips",
            "ALTER TABLE lobby_tables ADD COLUMN stake_cents INTEGER NOT NULL DEFAULT 0",
            "UPDATE lobby_tables SET stake_cents = CAST(round(stake * 100) AS INTEGER)",
            "ALTER TABLE lobby_tables DROP COLUMN stake",
            """
            CREATE TABLE house (
                id INTEGER PRIMARY KEY CHECK (id = 1),
                chips_cents INTEGER NOT NULL
            )
            """,
            "INSERT INTO house (id, chips_cents) VALUES (1, 0)",
            """
            CREATE TABLE pots (
                round_id TEXT PRIMARY KEY,
                table_id TEXT NOT NULL,
                chips_cents INTEGER NOT NULL CHECK (chips_cents >= 0),
                state TEXT NOT NULL CHECK (state IN ('open', 'paid', 'refunded')),
                created_at TEXT NOT NULL,
                closed_at TEXT
            )
            """,
            "CREATE INDEX pots_open ON pots (state) WHERE state = 'open'",
            // One row per change of a balance. account_id is a user's id, or 'house'. The balance columns are the
            // balance before and after the change; amount is what moved (positive), direction tells which way.
            """
            CREATE TABLE chips_history (
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL,
                kind TEXT NOT NULL CHECK (kind IN ('game', 'payment')),
                type TEXT NOT NULL,
                direction INTEGER NOT NULL CHECK (direction IN (-1, 1)),
                amount_cents INTEGER NOT NULL CHECK (amount_cents >= 0),
                bonus_amount_cents INTEGER NOT NULL DEFAULT 0 CHECK (bonus_amount_cents >= 0),
                pre_chips_cents INTEGER NOT NULL,
                chips_cents INTEGER NOT NULL,
                pre_bonus_chips_cents INTEGER NOT NULL,
                bonus_chips_cents INTEGER NOT NULL,
                table_id TEXT,
                round_id TEXT,
                created_at TEXT NOT NULL
            )
            """,
            "CREATE INDEX chips_history_account ON chips_history (account_id, created_at, id)",
            "CREATE INDEX chips_history_round ON chips_history (round_id) WHERE round_id IS NOT NULL",
        ]),
        new(3, "payment orders of deposits and the payouts people asked for",
        [
            // id is the order's unguessable address on the payment page; transaction_id the client's own id for it,
            // which makes a repeated order request find the same order.
            """
            CREATE TABLE payment_orders (
                id TEXT PRIMARY KEY,
                transaction_id TEXT NOT NULL UNIQUE,
                account_id TEXT NOT NULL,
                amount_cents INTEGER NOT NULL CHECK (amount_cents > 0),
                gateway TEXT NOT NULL,
                state TEXT NOT NULL CHECK (state IN ('pending', 'paid', 'cancelled')),
                created_at TEXT NOT NULL,
                settled_at TEXT
            )
            """,
            "CREATE INDEX payment_orders_account ON payment_orders (account_id, created_at)",
            // The chips of a pending payout have left the person's balance and wait here until they are paid out
            // (approved) or given back (rejected). The destination is kept as it was when the payout was asked for.
            """
            CREATE TABLE payouts (
                id TEXT PRIMARY KEY,
                account_id TEXT NOT NULL,
                amount_cents INTEGER NOT NULL CHECK (amount_cents > 0),
                method TEXT NOT NULL CHECK (method IN ('bank', 'paytm')),
                holder_name TEXT NOT NULL DEFAULT '',
                bank_name TEXT NOT NULL DEFAULT '',
                bank_account_number TEXT NOT NULL DEFAULT '',
                ifsc TEXT NOT NULL DEFAULT '',
                paytm_number TEXT NOT NULL DEFAULT '',
                state TEXT NOT NULL CHECK (state IN ('pending', 'approved', 'rejected')),
                created_at TEXT NOT NULL,
                settled_at TEXT
            )
            """,
            "CREATE INDEX payouts_pending ON payouts (state, created_at)",
        ]),
        InternationalMobileNumbers,
        new(5, "device credentials: the devices an account signed in on, each known by a secret kept here only as its hash",
        [
            // token_hash is the SHA-256 of the secret the device was given; one credential per account and device.
            """
            CREATE TABLE device_credentials (
                token_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL,
                device_id TEXT NOT NULL,
                created_at TEXT NOT NULL,
                last_used_at TEXT NOT NULL,
                UNIQUE (account_id, device_id)
            )
            """,
        ]),
        WithdrawableChips,
    ];

    public static int Latest => All[^1].Version;
}
