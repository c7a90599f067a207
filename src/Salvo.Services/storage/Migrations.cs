/*
 * Holds the database schema as ordered data: each entry pairs a version number with a name and the
 * SQL that creates a group of tables. Nothing here runs; the store's MigrateAsync brings a
 * database up to the newest step and returns the numbers it applied. The SQL sits in plain raw
 * strings, so {id} and {big} stay literal until a dialect replaces them, and making a string
 * interpolated would break that. Several rules the services rely on live in the keys and unique
 * indexes rather than in C#, so changing a constraint changes behaviour.
 */
namespace Salvo.Services.Storage;

/// <summary>
/// The schema, one numbered step at a time. Both databases run the same text; the few words the
/// two spell differently are written as {id}, {big} and {real} and filled in by the dialect.
/// A step once shipped never changes: add a new one instead.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// A referenced table must be created before the table that points to it, as PostgreSQL refuses
    /// a reference to a missing one. The keys settle races: advert_rewards takes one row per advert
    /// and device, and redeem_uses one per code and account, so a second insert of the same pair
    /// fails. The partial index on accounts allows one visitor per device: a second row with device
    /// "d1" and is_visitor 1 is refused, while rows with is_visitor 0 may share "d1". A product's
    /// id is a plain key that the caller supplies. Orders keep their own name, payload and prices,
    /// so later catalogue edits leave them unchanged.
    /// </summary>
    public static readonly IReadOnlyList<(int Version, string Name, string Sql)> Steps =
    [
        (1, "accounts and tokens", """
            CREATE TABLE accounts (
                id {id},
                open_id TEXT NOT NULL UNIQUE,
                app_id TEXT NOT NULL,
                username TEXT NOT NULL,
                username_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                device TEXT NULL,
                is_visitor INTEGER NOT NULL,
                created_at {big} NOT NULL
            );
            CREATE UNIQUE INDEX accounts_visitor_device ON accounts (device) WHERE is_visitor = 1;
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                account_id {big} NOT NULL REFERENCES accounts (id),
                created_at {big} NOT NULL,
                expires_at {big} NOT NULL
            );
            CREATE INDEX tokens_account ON tokens (account_id);
            """),
        (2, "adverts", """
            CREATE TABLE adverts (
                id {id},
                app_id TEXT NOT NULL,
                type INTEGER NOT NULL,
                url TEXT NOT NULL,
                img TEXT NOT NULL,
                active INTEGER NOT NULL,
                created_at {big} NOT NULL
            );
            CREATE TABLE advert_rewards (
                advert_id {big} NOT NULL REFERENCES adverts (id),
                udid TEXT NOT NULL,
                app_id TEXT NOT NULL,
                claimed_at {big} NOT NULL,
                PRIMARY KEY (advert_id, udid)
            );
            """),
        (3, "sessions and configuration", """
            CREATE TABLE sessions (
                sid TEXT PRIMARY KEY,
                app_id TEXT NOT NULL,
                udid TEXT NOT NULL,
                pkg_type TEXT NOT NULL,
                pkg_version TEXT NOT NULL,
                info TEXT NOT NULL,
                started_at {big} NOT NULL,
                last_alive {big} NOT NULL
            );
            CREATE TABLE session_records (
                id {id},
                sid TEXT NOT NULL,
                type TEXT NOT NULL,
                time {big} NOT NULL,
                uid TEXT NOT NULL,
                name TEXT NOT NULL,
                received_at {big} NOT NULL
            );
            CREATE INDEX session_records_sid ON session_records (sid);
            CREATE TABLE app_config (
                app_id TEXT PRIMARY KEY,
                config TEXT NOT NULL
            );
            CREATE TABLE app_updates (
                id {id},
                app_id TEXT NOT NULL,
                version_code INTEGER NOT NULL,
                url TEXT NOT NULL,
                notes TEXT NOT NULL,
                created_at {big} NOT NULL
            );
            """),
        (4, "redeem codes", """
            CREATE TABLE redeem_codes (
                id {id},
                code TEXT NOT NULL UNIQUE,
                app_id TEXT NOT NULL,
                rewards TEXT NOT NULL,
                expires_at {big} NOT NULL,
                max_uses INTEGER NOT NULL,
                uses INTEGER NOT NULL,
                created_at {big} NOT NULL
            );
            CREATE TABLE redeem_uses (
                code_id {big} NOT NULL REFERENCES redeem_codes (id),
                uid TEXT NOT NULL,
                used_at {big} NOT NULL,
                PRIMARY KEY (code_id, uid)
            );
            """),
        (5, "catalogue and orders", """
            CREATE TABLE products (
                id INTEGER PRIMARY KEY,
                name TEXT NOT NULL,
                payload TEXT NOT NULL,
                info TEXT NOT NULL,
                us_cents INTEGER NOT NULL,
                cn_cents INTEGER NOT NULL,
                order_index INTEGER NOT NULL,
                app_store_id TEXT NOT NULL,
                google_play_id TEXT NOT NULL,
                active INTEGER NOT NULL
            );
            CREATE TABLE orders (
                order_id TEXT PRIMARY KEY,
                uid TEXT NOT NULL,
                udid TEXT NOT NULL,
                app_id TEXT NOT NULL,
                product_id INTEGER NOT NULL REFERENCES products (id),
                product_name TEXT NOT NULL,
                count INTEGER NOT NULL,
                payload TEXT NOT NULL,
                us_cents INTEGER NOT NULL,
                cn_cents INTEGER NOT NULL,
                pay_type TEXT NOT NULL,
                status TEXT NOT NULL,
                created_at {big} NOT NULL,
                paid_at {big} NULL,
                delivered_at {big} NULL
            );
            CREATE INDEX orders_uid_status ON orders (uid, status);
            """),
        (6, "feedback", """
            CREATE TABLE feedback (
                id {id},
                app_id TEXT NOT NULL,
                udid TEXT NOT NULL,
                uid TEXT NOT NULL,
                message TEXT NOT NULL,
                contact TEXT NOT NULL,
                reply TEXT NULL,
                reply_seen INTEGER NOT NULL,
                created_at {big} NOT NULL
            );
            CREATE INDEX feedback_owner ON feedback (app_id, udid, uid);
            """),
    ];
}
