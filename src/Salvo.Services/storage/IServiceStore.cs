namespace Salvo.Services.Storage;

/// <summary>
/// Everything the services keep. Each operation that must happen once (a code spent, an order paid
/// or delivered, an advert reward claimed) is decided inside the database, so racing requests
/// cannot both win.
/// </summary>
public interface IServiceStore
{
    /// <summary>"sqlite" or "postgres", for logs and the benchmark.</summary>
    string Kind { get; }

    /// <summary>Brings the schema up to the newest step; returns the steps applied now.</summary>
    Task<IReadOnlyList<int>> MigrateAsync();

    // Accounts
    Task<AccountRow?> FindAccountAsync(string usernameKey);
    Task<AccountRow?> FindAccountByOpenIdAsync(string openId);
    Task<AccountRow?> FindVisitorAsync(string device);
    /// <summary>False when the user name (or the visitor's device) is taken.</summary>
    Task<bool> AddAccountAsync(AccountRow account, string usernameKey);
    Task SetPasswordHashAsync(long accountId, string hash);
    Task AddTokenAsync(string tokenHash, long accountId, long now, long expiresAt);
    /// <summary>The account of an unexpired token.</summary>
    Task<AccountRow?> FindTokenAccountAsync(string tokenHash, long now);
    Task RevokeTokensAsync(long accountId);

    // Adverts
    Task<long> AddAdvertAsync(AdvertRow advert, long now);
    Task<bool> RemoveAdvertAsync(long id);
    Task<IReadOnlyList<AdvertRow>> ListAdvertsAsync();
    /// <summary>The newest active advert for the app (or for every app).</summary>
    Task<AdvertRow?> CurrentAdvertAsync(string appId);
    Task<AdvertRow?> FindAdvertAsync(long id);
    Task<bool> IsAdvertRewardedAsync(long advertId, string udid);
    /// <summary>True only for the first claim of this device.</summary>
    Task<bool> ClaimAdvertRewardAsync(long advertId, string udid, string appId, long now);

    // Sessions and configuration
    Task AddSessionRecordsAsync(IReadOnlyList<SessionRecord> records, IReadOnlyList<SessionStart> starts, long now);
    Task<bool> MarkAliveAsync(string sid, long now);
    Task<string?> SessionAppAsync(string sid);
    Task<int> CountSessionRecordsAsync(string sid);
    /// <summary>The app's configuration JSON, else the one for every app ("").</summary>
    Task<string?> GetConfigAsync(string appId);
    Task SetConfigAsync(string appId, string json);
    Task AddUpdateAsync(UpdateRow update, long now);
    Task<UpdateRow?> LatestUpdateAsync(string appId);

    // Redeem codes
    /// <summary>False when the code exists already.</summary>
    Task<bool> AddRedeemCodeAsync(RedeemCodeRow code, long now);
    Task<IReadOnlyList<RedeemCodeRow>> ListRedeemCodesAsync();
    Task<(RedeemOutcome Outcome, string Rewards)> RedeemAsync(string code, string appId, string uid, long now);

    // Catalogue and orders
    Task UpsertProductAsync(ProductRow product);
    Task<bool> RemoveProductAsync(int id);
    Task<IReadOnlyList<ProductRow>> ListProductsAsync(bool activeOnly);
    Task<ProductRow?> FindProductAsync(int id);
    Task AddOrderAsync(OrderRow order);
    Task<OrderRow?> FindOrderAsync(string orderId);
    /// <summary>Moves an order from <paramref name="from"/> to <paramref name="to"/>; false when it was not in <paramref name="from"/>.</summary>
    Task<bool> MoveOrderAsync(string orderId, string from, string to, long now);
    /// <summary>Marks every paid order of the account delivered and returns them; each order is returned once ever.</summary>
    Task<IReadOnlyList<OrderRow>> DeliverAsync(string uid, long now);

    // Feedback
    Task<long> AddFeedbackAsync(FeedbackRow feedback);
    Task<IReadOnlyList<FeedbackRow>> ListFeedbackAsync(string? appId, string? udid, string? uid);
    Task<bool> ReplyFeedbackAsync(long id, string reply);
    Task<bool> HasUnseenReplyAsync(string appId, string udid, string uid);
    Task MarkRepliesSeenAsync(string appId, string udid, string uid);
}
