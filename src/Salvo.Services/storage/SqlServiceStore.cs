/*
 * Keeps accounts, adverts, sessions, settings, redeem codes, products, orders and feedback in SQL
 * through Dapper. Reads take a connection through ReadAsync; writes go through WriteAsync, which
 * holds the dialect's write gate around one transaction. Races are settled in the statements: a
 * WHERE condition or an ON CONFLICT clause lets one caller change a row, and the row count tells
 * each caller whether it was the one. MigrateAsync brings the schema up to date, so it has to come
 * before the other calls.
 */
using System.Data.Common;
using Dapper;

namespace Salvo.Services.Storage;

/// <summary>The store on SQLite or PostgreSQL: one set of parameterised statements, a dialect for the rest.</summary>
internal sealed class SqlServiceStore : IServiceStore
{
    private readonly SqlDialect dialect;

    /// <summary>
    /// Dapper's switch is process-wide and off by default; without it a column such as open_id
    /// would not fill OpenId. Set here, it is on before the first store is built.
    /// </summary>
    static SqlServiceStore()
    {
        DefaultTypeMap.MatchNamesWithUnderscores = true;
    }

    public SqlServiceStore(SqlDialect dialect)
    {
        this.dialect = dialect;
    }

    public string Kind => dialect.Kind;

    /// <summary>
    /// The connection closes when work finishes, so work must return finished data. Dapper buffers
    /// query rows by default, which is why list methods can call ToList afterwards.
    /// </summary>
    private async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work)
    {
        await using var c = await dialect.OpenAsync().ConfigureAwait(false);
        return await work(c).ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="work"/> in one transaction; it commits only when work says so.</summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<(bool Commit, T Result)>> work)
    {
        // Taken first and, as usings unwind in reverse, let go last: transaction and connection
        // are disposed before the gate opens again.
        using var gate = await dialect.EnterWriteAsync().ConfigureAwait(false);
        await using var c = await dialect.OpenAsync().ConfigureAwait(false);
        await using var t = await c.BeginTransactionAsync().ConfigureAwait(false);
        // If work throws, neither branch below runs; disposing the uncommitted transaction rolls
        // it back and the exception reaches the caller.
        var (commit, result) = await work(c, t).ConfigureAwait(false);
        if (commit) await t.CommitAsync().ConfigureAwait(false);
        else await t.RollbackAsync().ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// For work with nothing to refuse: it commits whenever work returns, and an exception still
    /// rolls back.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work) =>
        WriteAsync<T>(async (c, t) => (true, await work(c, t).ConfigureAwait(false)));

    public async Task<IReadOnlyList<int>> MigrateAsync()
    {
        // SQLite cannot switch to write-ahead logging inside a transaction, so this runs before
        // WriteAsync begins one.
        if (dialect is SqliteDialect sqlite) await sqlite.UseWriteAheadLogAsync().ConfigureAwait(false);
        return await WriteAsync(async (c, t) =>
        {
            // Locked before the applied versions are read, since a list read earlier could be out
            // of date when its steps run.
            await dialect.LockMigrationsAsync(c, t).ConfigureAwait(false);
            await c.ExecuteAsync(dialect.Fill(
                "CREATE TABLE IF NOT EXISTS schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at {big} NOT NULL)"),
                transaction: t).ConfigureAwait(false);
            var done = (await c.QueryAsync<int>("SELECT version FROM schema_migrations", transaction: t).ConfigureAwait(false)).ToHashSet();
            var applied = new List<int>();
            // Steps run in the order listed, all in one transaction: if one fails, the earlier
            // steps of this run and their schema_migrations rows are undone too. With 1 and 2
            // recorded and steps 1 to 3 listed, only 3 runs and the result is [3].
            foreach (var (version, name, sql) in Migrations.Steps)
            {
                if (done.Contains(version)) continue;
                await c.ExecuteAsync(dialect.Fill(sql), transaction: t).ConfigureAwait(false);
                await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @now)",
                    new { version, name, now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() }, t).ConfigureAwait(false);
                applied.Add(version);
            }
            return (IReadOnlyList<int>)applied;
        }).ConfigureAwait(false);
    }

    // ---- Accounts

    private const string AccountColumns = "id, open_id, app_id, username, password_hash, device, is_visitor, created_at";

    /// <summary>
    /// Matches username_key, not username, and does no folding itself: callers must pass the key in
    /// the form they gave AddAccountAsync. Null means no such account; two matches would throw.
    /// </summary>
    public Task<AccountRow?> FindAccountAsync(string usernameKey) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AccountRow?>($"SELECT {AccountColumns} FROM accounts WHERE username_key = @usernameKey", new { usernameKey }));

    public Task<AccountRow?> FindAccountByOpenIdAsync(string openId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AccountRow?>($"SELECT {AccountColumns} FROM accounts WHERE open_id = @openId", new { openId }));

    public Task<AccountRow?> FindVisitorAsync(string device) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AccountRow?>($"SELECT {AccountColumns} FROM accounts WHERE is_visitor = 1 AND device = @device", new { device }));

    /// <summary>
    /// Leaves duplicates to the database's unique constraints, so there is no gap between a check
    /// and the insert. On success the new id goes into the caller's row; on a unique violation Id
    /// is untouched and the result is false. Other errors reach the caller.
    /// </summary>
    public async Task<bool> AddAccountAsync(AccountRow a, string usernameKey)
    {
        try
        {
            a.Id = await WriteAsync((c, t) => c.ExecuteScalarAsync<long>(
                """
                INSERT INTO accounts (open_id, app_id, username, username_key, password_hash, device, is_visitor, created_at)
                VALUES (@OpenId, @AppId, @Username, @usernameKey, @PasswordHash, @Device, @visitor, @CreatedAt) RETURNING id
                """,
                new { a.OpenId, a.AppId, a.Username, usernameKey, a.PasswordHash, a.Device, visitor = a.IsVisitor ? 1 : 0, a.CreatedAt }, t)).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    public Task SetPasswordHashAsync(long accountId, string hash) => WriteAsync((c, t) =>
        c.ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @accountId", new { hash, accountId }, t));

    public Task AddTokenAsync(string tokenHash, long accountId, long now, long expiresAt) => WriteAsync(async (c, t) =>
    {
        // Old expired tokens of the account go when a new one is issued.
        await c.ExecuteAsync("DELETE FROM tokens WHERE account_id = @accountId AND expires_at <= @now", new { accountId, now }, t).ConfigureAwait(false);
        return await c.ExecuteAsync("INSERT INTO tokens (token_hash, account_id, created_at, expires_at) VALUES (@tokenHash, @accountId, @now, @expiresAt)",
            new { tokenHash, accountId, now, expiresAt }, t).ConfigureAwait(false);
    });

    /// <summary>
    /// The strict comparison is the counterpart of the deletion in AddTokenAsync: a token with
    /// expires_at 1000 works at 999 but not at 1000. Unknown and expired tokens both give null.
    /// </summary>
    public Task<AccountRow?> FindTokenAccountAsync(string tokenHash, long now) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AccountRow?>(
            "SELECT a.id, a.open_id, a.app_id, a.username, a.password_hash, a.device, a.is_visitor, a.created_at FROM tokens t JOIN accounts a ON a.id = t.account_id WHERE t.token_hash = @tokenHash AND t.expires_at > @now",
            new { tokenHash, now }));

    public Task RevokeTokensAsync(long accountId) => WriteAsync((c, t) =>
        c.ExecuteAsync("DELETE FROM tokens WHERE account_id = @accountId", new { accountId }, t));

    // ---- Adverts

    public Task<long> AddAdvertAsync(AdvertRow a, long now) => WriteAsync((c, t) =>
        c.ExecuteScalarAsync<long>("INSERT INTO adverts (app_id, type, url, img, active, created_at) VALUES (@AppId, @Type, @Url, @Img, 1, @now) RETURNING id",
            new { a.AppId, a.Type, a.Url, a.Img, now }, t));

    /// <summary>
    /// The row is only switched off, so FindAdvertAsync still finds it. A second removal no longer
    /// matches active = 1 and returns false, as an unknown id does.
    /// </summary>
    public async Task<bool> RemoveAdvertAsync(long id) =>
        await WriteAsync((c, t) => c.ExecuteAsync("UPDATE adverts SET active = 0 WHERE id = @id AND active = 1", new { id }, t)).ConfigureAwait(false) == 1;

    public async Task<IReadOnlyList<AdvertRow>> ListAdvertsAsync() =>
        (await ReadAsync(c => c.QueryAsync<AdvertRow>("SELECT id, app_id, type, url, img, active FROM adverts ORDER BY id")).ConfigureAwait(false)).ToList();

    /// <summary>
    /// Adverts with an empty app_id serve every app and compete on equal terms: the highest id
    /// wins, so a general advert 7 beats the app's own advert 5.
    /// </summary>
    public Task<AdvertRow?> CurrentAdvertAsync(string appId) => ReadAsync(c =>
        c.QueryFirstOrDefaultAsync<AdvertRow?>(
            "SELECT id, app_id, type, url, img, active FROM adverts WHERE active = 1 AND (app_id = @appId OR app_id = '') ORDER BY id DESC",
            new { appId }));

    public Task<AdvertRow?> FindAdvertAsync(long id) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<AdvertRow?>("SELECT id, app_id, type, url, img, active FROM adverts WHERE id = @id", new { id }));

    public async Task<bool> IsAdvertRewardedAsync(long advertId, string udid) =>
        await ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM advert_rewards WHERE advert_id = @advertId AND udid = @udid", new { advertId, udid })).ConfigureAwait(false) > 0;

    /// <summary>
    /// A claim that clashes with a stored one on a unique key inserts 0 rows instead of raising an
    /// error, and gives false.
    /// </summary>
    public async Task<bool> ClaimAdvertRewardAsync(long advertId, string udid, string appId, long now) =>
        await WriteAsync((c, t) => c.ExecuteAsync(
            "INSERT INTO advert_rewards (advert_id, udid, app_id, claimed_at) VALUES (@advertId, @udid, @appId, @now) ON CONFLICT DO NOTHING",
            new { advertId, udid, appId, now }, t)).ConfigureAwait(false) == 1;

    // ---- Sessions and configuration

    public Task AddSessionRecordsAsync(IReadOnlyList<SessionRecord> records, IReadOnlyList<SessionStart> starts, long now) => WriteAsync(async (c, t) =>
    {
        // A sid already stored keeps its first row, last_alive included, so a start sent twice
        // changes nothing.
        foreach (var s in starts)
        {
            await c.ExecuteAsync(
                """
                INSERT INTO sessions (sid, app_id, udid, pkg_type, pkg_version, info, started_at, last_alive)
                VALUES (@Sid, @AppId, @Udid, @PkgType, @PkgVersion, @Info, @StartedAt, @now) ON CONFLICT DO NOTHING
                """, new { s.Sid, s.AppId, s.Udid, s.PkgType, s.PkgVersion, s.Info, s.StartedAt, now }, t).ConfigureAwait(false);
        }
        // Dapper runs the insert once per record, and not at all for an empty list. A failure here
        // also drops the sessions added above, as they share the transaction.
        await c.ExecuteAsync("INSERT INTO session_records (sid, type, time, uid, name, received_at) VALUES (@Sid, @Type, @Time, @Uid, @Name, @now)",
            records.Select(r => new { r.Sid, r.Type, r.Time, r.Uid, r.Name, now }), t).ConfigureAwait(false);
        return 0;
    });

    public async Task<bool> MarkAliveAsync(string sid, long now) =>
        await WriteAsync((c, t) => c.ExecuteAsync("UPDATE sessions SET last_alive = @now WHERE sid = @sid", new { sid, now }, t)).ConfigureAwait(false) == 1;

    public Task<string?> SessionAppAsync(string sid) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<string?>("SELECT app_id FROM sessions WHERE sid = @sid", new { sid }));

    public async Task<int> CountSessionRecordsAsync(string sid) =>
        (int)await ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM session_records WHERE sid = @sid", new { sid })).ConfigureAwait(false);

    /// <summary>
    /// The CASE ranks the app's own row 0 and the shared row, whose app_id is empty, 1, so the
    /// shared config serves only apps without their own. The two are not merged.
    /// </summary>
    public Task<string?> GetConfigAsync(string appId) => ReadAsync(c =>
        c.QueryFirstOrDefaultAsync<string?>(
            "SELECT config FROM app_config WHERE app_id = @appId OR app_id = '' ORDER BY CASE WHEN app_id = '' THEN 1 ELSE 0 END",
            new { appId }));

    public Task SetConfigAsync(string appId, string json) => WriteAsync((c, t) =>
        c.ExecuteAsync("INSERT INTO app_config (app_id, config) VALUES (@appId, @json) ON CONFLICT (app_id) DO UPDATE SET config = excluded.config",
            new { appId, json }, t));

    public Task AddUpdateAsync(UpdateRow u, long now) => WriteAsync((c, t) =>
        c.ExecuteAsync("INSERT INTO app_updates (app_id, version_code, url, notes, created_at) VALUES (@AppId, @VersionCode, @Url, @Notes, @now)",
            new { u.AppId, u.VersionCode, u.Url, u.Notes, now }, t));

    /// <summary>
    /// The highest version_code wins, whether the row is the app's own or a shared one with an
    /// empty app_id; for equal codes the later id wins.
    /// </summary>
    public Task<UpdateRow?> LatestUpdateAsync(string appId) => ReadAsync(c =>
        c.QueryFirstOrDefaultAsync<UpdateRow?>(
            "SELECT id, app_id, version_code, url, notes FROM app_updates WHERE app_id = @appId OR app_id = '' ORDER BY version_code DESC, id DESC",
            new { appId }));

    // ---- Redeem codes

    private const string CodeColumns = "id, code, app_id, rewards, expires_at, max_uses, uses";
    /// <summary>
    /// Counts the rows of redeem_uses, because the uses column stays 0 for codes without a limit:
    /// after 40 redemptions of such a code the column says 0 and this says 40.
    /// </summary>
    private const string CodeListColumns = "id, code, app_id, rewards, expires_at, max_uses, (SELECT COUNT(*) FROM redeem_uses u WHERE u.code_id = redeem_codes.id) AS uses";

    public async Task<bool> AddRedeemCodeAsync(RedeemCodeRow r, long now)
    {
        try
        {
            r.Id = await WriteAsync((c, t) => c.ExecuteScalarAsync<long>(
                "INSERT INTO redeem_codes (code, app_id, rewards, expires_at, max_uses, uses, created_at) VALUES (@Code, @AppId, @Rewards, @ExpiresAt, @MaxUses, 0, @now) RETURNING id",
                new { r.Code, r.AppId, r.Rewards, r.ExpiresAt, r.MaxUses, now }, t)).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (dialect.IsUniqueViolation(e))
        {
            return false;
        }
    }

    public async Task<IReadOnlyList<RedeemCodeRow>> ListRedeemCodesAsync() =>
        (await ReadAsync(c => c.QueryAsync<RedeemCodeRow>($"SELECT {CodeListColumns} FROM redeem_codes ORDER BY id")).ConfigureAwait(false)).ToList();

    /// <summary>
    /// The first check that fails names the outcome. Each refusal returns false as its first value,
    /// which makes WriteAsync roll back; only Redeemed commits and carries the rewards.
    /// </summary>
    public Task<(RedeemOutcome Outcome, string Rewards)> RedeemAsync(string code, string appId, string uid, long now) => WriteAsync<(RedeemOutcome, string)>(async (c, t) =>
    {
        var row = await c.QuerySingleOrDefaultAsync<RedeemCodeRow?>($"SELECT {CodeColumns} FROM redeem_codes WHERE code = @code", new { code }, t).ConfigureAwait(false);
        if (row == null || (row.AppId.Length > 0 && row.AppId != appId)) return (false, (RedeemOutcome.Unknown, ""));
        // The expiry second itself is too late: with ExpiresAt 1000, 999 passes and 1000 does not.
        if (row.ExpiresAt > 0 && now >= row.ExpiresAt) return (false, (RedeemOutcome.Expired, ""));
        // The primary key (code, account) makes the second of two racing uses insert nothing.
        var mine = await c.ExecuteAsync("INSERT INTO redeem_uses (code_id, uid, used_at) VALUES (@Id, @uid, @now) ON CONFLICT DO NOTHING",
            new { row.Id, uid, now }, t).ConfigureAwait(false);
        // Comes before the limit, so an account that has used a code hears AlreadyUsed even once
        // the code is used up.
        if (mine == 0) return (false, (RedeemOutcome.AlreadyUsed, ""));
        // Only a code with a limit counts its uses in its own row; that row lock would make every
        // use of an unlimited promotion code wait for the one before it.
        if (row.MaxUses == 0) return (true, (RedeemOutcome.Redeemed, row.Rewards));
        // Test and increment are one statement, so racing accounts cannot pass the limit: at 99 of
        // 100 the first makes it 100 and the second matches no row.
        var counted = await c.ExecuteAsync("UPDATE redeem_codes SET uses = uses + 1 WHERE id = @Id AND uses < max_uses",
            new { row.Id }, t).ConfigureAwait(false);
        // The rollback takes back the redeem_uses row inserted above, so an account turned away by
        // the limit is not recorded as having used the code.
        if (counted == 0) return (false, (RedeemOutcome.UsedUp, ""));
        return (true, (RedeemOutcome.Redeemed, row.Rewards));
    });

    // ---- Catalogue and orders

    private const string ProductColumns = "id, name, payload, info, us_cents, cn_cents, order_index, app_store_id, google_play_id, active";

    /// <summary>
    /// An existing id has its row overwritten. Active is forced to 1 and p.Active ignored, so
    /// saving a removed product makes it active again. The VALUES follow the order of
    /// ProductColumns and have to change with it.
    /// </summary>
    public Task UpsertProductAsync(ProductRow p) => WriteAsync((c, t) => c.ExecuteAsync(
        $"""
        INSERT INTO products ({ProductColumns}) VALUES (@Id, @Name, @Payload, @Info, @UsCents, @CnCents, @OrderIndex, @AppStoreId, @GooglePlayId, 1)
        ON CONFLICT (id) DO UPDATE SET name = excluded.name, payload = excluded.payload, info = excluded.info, us_cents = excluded.us_cents,
            cn_cents = excluded.cn_cents, order_index = excluded.order_index, app_store_id = excluded.app_store_id,
            google_play_id = excluded.google_play_id, active = 1
        """, new { p.Id, p.Name, p.Payload, p.Info, p.UsCents, p.CnCents, p.OrderIndex, p.AppStoreId, p.GooglePlayId }, t));

    public async Task<bool> RemoveProductAsync(int id) =>
        await WriteAsync((c, t) => c.ExecuteAsync("UPDATE products SET active = 0 WHERE id = @id AND active = 1", new { id }, t)).ConfigureAwait(false) == 1;

    public async Task<IReadOnlyList<ProductRow>> ListProductsAsync(bool activeOnly) =>
        (await ReadAsync(c => c.QueryAsync<ProductRow>(
            $"SELECT {ProductColumns} FROM products WHERE active = 1 OR @all = 1 ORDER BY order_index, id", new { all = activeOnly ? 0 : 1 })).ConfigureAwait(false)).ToList();

    public Task<ProductRow?> FindProductAsync(int id) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<ProductRow?>($"SELECT {ProductColumns} FROM products WHERE id = @id", new { id }));

    /// <summary>
    /// Serves the insert, the lookup and the RETURNING in DeliverAsync. Its order must match the
    /// VALUES in AddOrderAsync; paid_at and delivered_at are left out, as OrderRow has no property
    /// for them.
    /// </summary>
    private const string OrderColumns = "order_id, uid, udid, app_id, product_id, product_name, count, payload, us_cents, cn_cents, pay_type, status, created_at";

    public Task AddOrderAsync(OrderRow o) => WriteAsync((c, t) => c.ExecuteAsync(
        $"INSERT INTO orders ({OrderColumns}) VALUES (@OrderId, @Uid, @Udid, @AppId, @ProductId, @ProductName, @Count, @Payload, @UsCents, @CnCents, @PayType, @Status, @CreatedAt)",
        o, t));

    public Task<OrderRow?> FindOrderAsync(string orderId) => ReadAsync(c =>
        c.QuerySingleOrDefaultAsync<OrderRow?>($"SELECT {OrderColumns} FROM orders WHERE order_id = @orderId", new { orderId }));

    /// <summary>
    /// Moves the order only if it is still in the from state: when two callers both move it from
    /// created to paid, the second finds it paid, changes nothing and gets false. Which moves make
    /// sense is left to the caller.
    /// </summary>
    public async Task<bool> MoveOrderAsync(string orderId, string from, string to, long now) =>
        await WriteAsync((c, t) => c.ExecuteAsync(
            "UPDATE orders SET status = @to, paid_at = CASE WHEN @to = 'paid' THEN @now ELSE paid_at END WHERE order_id = @orderId AND status = @from",
            new { orderId, from, to, now }, t)).ConfigureAwait(false) == 1;

    /// <summary>
    /// Returns just the orders this call moved, already committed as delivered, so the caller must
    /// act on them now: a later call leaves them out. RETURNING promises no order, hence the sort
    /// in memory.
    /// </summary>
    public async Task<IReadOnlyList<OrderRow>> DeliverAsync(string uid, long now) =>
        // One statement: an order another request has just delivered no longer matches 'paid'.
        (await WriteAsync((c, t) => c.QueryAsync<OrderRow>(
            $"UPDATE orders SET status = 'delivered', delivered_at = @now WHERE uid = @uid AND status = 'paid' RETURNING {OrderColumns}",
            new { uid, now }, t)).ConfigureAwait(false)).OrderBy(o => o.CreatedAt).ToList();

    // ---- Feedback

    public Task<long> AddFeedbackAsync(FeedbackRow f) => WriteAsync((c, t) => c.ExecuteScalarAsync<long>(
        "INSERT INTO feedback (app_id, udid, uid, message, contact, reply, reply_seen, created_at) VALUES (@AppId, @Udid, @Uid, @Message, @Contact, NULL, 0, @CreatedAt) RETURNING id",
        new { f.AppId, f.Udid, f.Uid, f.Message, f.Contact, f.CreatedAt }, t));

    /// <summary>
    /// A null argument switches its filter off, so three nulls list all feedback; an empty string
    /// is compared like any other value.
    /// </summary>
    public async Task<IReadOnlyList<FeedbackRow>> ListFeedbackAsync(string? appId, string? udid, string? uid) =>
        (await ReadAsync(c => c.QueryAsync<FeedbackRow>(
            """
            SELECT id, app_id, udid, uid, message, contact, reply, created_at FROM feedback
            WHERE (@appId IS NULL OR app_id = @appId) AND (@udid IS NULL OR udid = @udid) AND (@uid IS NULL OR uid = @uid) ORDER BY id
            """, new { appId, udid, uid })).ConfigureAwait(false)).ToList();

    /// <summary>
    /// Clearing reply_seen makes a second reply, which overwrites the first, count as unseen again.
    /// </summary>
    public async Task<bool> ReplyFeedbackAsync(long id, string reply) =>
        await WriteAsync((c, t) => c.ExecuteAsync("UPDATE feedback SET reply = @reply, reply_seen = 0 WHERE id = @id", new { id, reply }, t)).ConfigureAwait(false) == 1;

    /// <summary>
    /// All three values must match, and MarkRepliesSeenAsync uses the same three, so marking clears
    /// what this reports.
    /// </summary>
    public async Task<bool> HasUnseenReplyAsync(string appId, string udid, string uid) =>
        await ReadAsync(c => c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM feedback WHERE app_id = @appId AND udid = @udid AND uid = @uid AND reply IS NOT NULL AND reply_seen = 0",
            new { appId, udid, uid })).ConfigureAwait(false) > 0;

    public Task MarkRepliesSeenAsync(string appId, string udid, string uid) => WriteAsync((c, t) =>
        c.ExecuteAsync("UPDATE feedback SET reply_seen = 1 WHERE app_id = @appId AND udid = @udid AND uid = @uid AND reply IS NOT NULL",
            new { appId, udid, uid }, t));
}
