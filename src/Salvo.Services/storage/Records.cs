/*
 * Plain rows that carry data between the store and its callers. Dapper fills those that are read
 * back by matching column names to property names, underscores ignored, so a property renamed
 * without its column silently keeps its default. Strings start empty and JSON texts as an empty
 * array or object, so a new row holds no null except where the type says so.
 */
namespace Salvo.Services.Storage;

// Rows as the store hands them out. Times are Unix seconds, prices whole cents (fen for yuan).

public sealed class AccountRow
{
    public long Id { get; set; }
    public string OpenId { get; set; } = "";
    public string AppId { get; set; } = "";
    public string Username { get; set; } = "";
    public string PasswordHash { get; set; } = "";
    public string? Device { get; set; }
    public bool IsVisitor { get; set; }
    public long CreatedAt { get; set; }
}

public sealed class AdvertRow
{
    public long Id { get; set; }
    public string AppId { get; set; } = "";
    public int Type { get; set; }
    public string Url { get; set; } = "";
    public string Img { get; set; } = "";
    /// <summary>
    /// Cleared instead of deleting the row, which can still be found by id.
    /// </summary>
    public bool Active { get; set; }
}

public sealed class SessionRecord
{
    public string Sid { get; set; } = "";
    public string Type { get; set; } = "";
    /// <summary>
    /// The record's own time; the store writes the time of receipt to a separate column.
    /// </summary>
    public long Time { get; set; }
    public string Uid { get; set; } = "";
    public string Name { get; set; } = "";
}

/// <summary>What an "open" record tells about the device that started the session.</summary>
public sealed class SessionStart
{
    public string Sid { get; set; } = "";
    public string AppId { get; set; } = "";
    public string Udid { get; set; } = "";
    public string PkgType { get; set; } = "";
    public string PkgVersion { get; set; } = "";
    public string Info { get; set; } = "{}";
    public long StartedAt { get; set; }
}

public sealed class RedeemCodeRow
{
    public long Id { get; set; }
    public string Code { get; set; } = "";
    public string AppId { get; set; } = "";
    /// <summary>JSON array of [kind, amount].</summary>
    public string Rewards { get; set; } = "[]";
    /// <summary>0 = never expires.</summary>
    public long ExpiresAt { get; set; }
    /// <summary>0 = any number of accounts.</summary>
    public int MaxUses { get; set; }
    /// <summary>Accounts that used it (as listed; the stored counter guards limited codes only).</summary>
    public int Uses { get; set; }
}

public enum RedeemOutcome
{
    Redeemed,
    /// <summary>
    /// Also given for a code that belongs to another app.
    /// </summary>
    Unknown,
    Expired,
    AlreadyUsed,
    UsedUp,
}

public sealed class ProductRow
{
    /// <summary>
    /// Chosen by the caller, not generated; saving a product under a used id overwrites that
    /// product.
    /// </summary>
    public int Id { get; set; }
    public string Name { get; set; } = "";
    /// <summary>JSON array of [item type, amount] per unit bought.</summary>
    public string Payload { get; set; } = "[]";
    /// <summary>JSON object with "name", "desc", "img", "type".</summary>
    public string Info { get; set; } = "{}";
    public long UsCents { get; set; }
    public long CnCents { get; set; }
    public int OrderIndex { get; set; }
    public string AppStoreId { get; set; } = "";
    public string GooglePlayId { get; set; } = "";
    /// <summary>
    /// Ignored on saving: UpsertProductAsync writes 1 each time.
    /// </summary>
    public bool Active { get; set; }
}

/// <summary>
/// These texts are what the orders table holds, and SqlServiceStore also spells 'paid' and
/// 'delivered' out in its SQL, so a value changed here must change there and in stored rows.
/// </summary>
public static class OrderStatus
{
    public const string Created = "created";
    public const string Paid = "paid";
    public const string Delivered = "delivered";
    public const string Cancelled = "cancelled";
}

/// <summary>
/// Name, payload and prices are stored with the order and read back without the products table, so
/// later edits to a product leave them as they were.
/// </summary>
public sealed class OrderRow
{
    public string OrderId { get; set; } = "";
    public string Uid { get; set; } = "";
    public string Udid { get; set; } = "";
    public string AppId { get; set; } = "";
    public int ProductId { get; set; }
    public string ProductName { get; set; } = "";
    public int Count { get; set; }
    public string Payload { get; set; } = "[]";
    public long UsCents { get; set; }
    public long CnCents { get; set; }
    public string PayType { get; set; } = "";
    public string Status { get; set; } = OrderStatus.Created;
    public long CreatedAt { get; set; }
}

public sealed class UpdateRow
{
    public long Id { get; set; }
    public string AppId { get; set; } = "";
    public int VersionCode { get; set; }
    public string Url { get; set; } = "";
    public string Notes { get; set; } = "";
}

public sealed class FeedbackRow
{
    public long Id { get; set; }
    public string AppId { get; set; } = "";
    public string Udid { get; set; } = "";
    public string Uid { get; set; } = "";
    public string Message { get; set; } = "";
    public string Contact { get; set; } = "";
    /// <summary>
    /// Null until ReplyFeedbackAsync sets it; a value set before AddFeedbackAsync is not stored.
    /// </summary>
    public string? Reply { get; set; }
    public long CreatedAt { get; set; }
}
