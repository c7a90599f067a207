/*
 * Dispatches the game's backend calls, which share one address, to a method per action. Handle
 * reads the form, finds the method by the name in "A", parses "P" and calls it; the method checks
 * its parameters, works through the store and builds the reply. Actions that redeem, order or
 * deliver also pass CheckToken before they touch codes or orders. An order goes from CreateOrder
 * to the checkout page, is polled through GetOrderState and is handed out by GetPayResult. The
 * helper classes below shape products, redeem codes and the texts players read.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>
/// The backend centre: POST "/api" with form fields "A" (the action) and "P" (its parameters as
/// JSON text); the reply is {"P": payload} or {"E": error}. Each action is a small method below.
/// </summary>
internal sealed class BackendService(IServiceStore store, ServiceOptions options, TimeProvider clock, RateGates gates, ILogger<BackendService> log)
{
    public const string Path = "/api";
    public const int MaxRecords = 500;
    public const int MaxCount = 99;

    /// <summary>
    /// The shape shared by all actions, so that Find can return any of them. An action takes the
    /// HttpContext even when it has no use for it.
    /// </summary>
    private delegate Task<IResult> Action(HttpContext http, JsonObject p);

    /// <summary>
    /// Names are matched exactly, including case. A new action is reachable only once it has an
    /// entry here; null makes Handle reply "Unknown action".
    /// </summary>
    private Action? Find(string name) => name switch
    {
        "Client.Report" => Report,
        "Client.Alive" => Alive,
        "Feedback.RedPoint" => RedPoint,
        "Client.UseRedeemCode" => UseRedeemCode,
        "Order.GetList" => GetList,
        "Order.CreateOrder" => CreateOrder,
        "Order.GetPayResult" => GetPayResult,
        "Order.GetOrderState" => GetOrderState,
        _ => null,
    };

    /// <summary>
    /// The backend parameter is filled from the service container, so the class has to be
    /// registered there.
    /// </summary>
    public static void Map(WebApplication app) =>
        app.MapPost(Path, (HttpContext http, BackendService backend) => backend.Handle(http));

    /// <summary>
    /// Unix seconds from the injected clock, read afresh at each use.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public async Task<IResult> Handle(HttpContext http)
    {
        var form = await Inputs.FormAsync(http.Request);
        if (form == null) return Replies.Error("Expected a form with A and P");
        var name = form.Field("A");
        if (Find(name) is not { } action) return Replies.Error("Unknown action");
        var text = form["P"].FirstOrDefault() ?? "";
        // A missing or blank P counts as an empty object, so an action without parameters, such as
        // "Order.GetList", can leave it out. Text that is there but does not parse as an object
        // gives null and is refused.
        var p = text.Trim().Length == 0 ? new JsonObject() : Inputs.ParseObject(text);
        if (p == null) return Replies.Error("P is not a JSON object");
        return await action(http, p);
    }

    // ---- Sessions

    private static readonly HashSet<string> RecordTypes = ["open", "close", "login", "valid"];

    /// <summary>
    /// Checks a batch of session records, stores it with a single call, and replies with the
    /// heartbeat interval and the app's configuration. Nothing is written until the loop has
    /// accepted every record.
    /// </summary>
    private async Task<IResult> Report(HttpContext http, JsonObject p)
    {
        if (p["logs"] is not JsonArray logs) return Replies.Error("logs must be an array");
        if (logs.Count > MaxRecords) return Replies.Error($"At most {MaxRecords} records a report");
        // Every record goes into records; an "open" record also adds a SessionStart, which carries
        // the application fields given once for the whole report.
        var records = new List<SessionRecord>();
        var starts = new List<SessionStart>();
        string appId = p.Text("appId"), udid = p.Text("udid"), pkgType = p.Text("pkgType"), pkgVersion = p.Text("pkgVersion");
        // An info that is missing or not an object becomes "{}". The limit of 4096 below is
        // measured on this serialised text, not on what the client sent.
        var info = p["info"] is JsonObject i ? i.ToJsonString() : "{}";
        if (!Inputs.Fits(128, appId, udid, pkgType, pkgVersion) || info.Length > 4096) return Replies.Error("Bad application fields");
        for (var n = 0; n < logs.Count; n++)
        {
            // One bad record refuses the whole batch, so a report is stored whole or not at all.
            if (logs[n] is not JsonObject r) return Replies.Error($"Record {n} is not an object");
            var record = new SessionRecord { Type = r.Text("type"), Sid = r.Text("sid"), Uid = r.Text("uid"), Name = r.Text("name") };
            // A record needs a known type, a sid and a whole time of 0 or more. Uid and name may
            // be empty but must fit 128 like the sid.
            if (!RecordTypes.Contains(record.Type) || record.Sid.Length == 0 || r.Whole("time") is not { } time || time < 0
                || !Inputs.Fits(128, record.Sid, record.Uid, record.Name))
                return Replies.Error($"Record {n} is not a valid record");
            record.Time = time;
            records.Add(record);
            if (record.Type == "open")
            {
                // Only an "open" record needs appId, so later reports of the same session may
                // leave it out.
                if (appId.Length == 0) return Replies.Error("An open record needs appId");
                starts.Add(new SessionStart { Sid = record.Sid, AppId = appId, Udid = udid, PkgType = pkgType, PkgVersion = pkgVersion, Info = info, StartedAt = time });
            }
        }
        await store.AddSessionRecordsAsync(records, starts, Now);
        // Reports without an open record name no app; the session they belong to does.
        if (appId.Length == 0 && records.Count > 0) appId = await store.SessionAppAsync(records[0].Sid) ?? "";
        // A configuration that is missing or does not parse becomes an empty object, so the client
        // receives an object under "config" either way.
        var config = Inputs.ParseObject(await store.GetConfigAsync(appId) ?? "") ?? new JsonObject();
        return Replies.Payload(new JsonObject { ["hbTime"] = options.HeartbeatSeconds, ["config"] = config });
    }

    /// <summary>
    /// Passes the session id and the current time to the store and sends its answer back as the
    /// payload. An empty or overlong id is refused first.
    /// </summary>
    private async Task<IResult> Alive(HttpContext http, JsonObject p)
    {
        var sid = p.Text("sessionId");
        if (sid.Length == 0 || !Inputs.Fits(128, sid)) return Replies.Error("Missing sessionId");
        return Replies.Payload(await store.MarkAliveAsync(sid, Now));
    }

    /// <summary>
    /// Asks the store whether this player has a reply not yet seen. Only the lengths are checked,
    /// so any of the three ids may be empty.
    /// </summary>
    private async Task<IResult> RedPoint(HttpContext http, JsonObject p)
    {
        string appId = p.Text("appId"), udid = p.Text("udid"), uid = p.Text("uid");
        if (!Inputs.Fits(128, appId, udid, uid)) return Replies.Error("Bad parameters");
        return Replies.Payload(await store.HasUnseenReplyAsync(appId, udid, uid));
    }

    // ---- Redeem codes

    private async Task<IResult> UseRedeemCode(HttpContext http, JsonObject p)
    {
        var lang = p.Text("lang");
        // The gate is asked before the code is looked at, so malformed attempts go through it too.
        // This refusal is sent with status 429.
        if (!gates.Redeem(http)) return Replies.Json(Replies.Refusal(Texts.Get(lang, Texts.TooMany)), StatusCodes.Status429TooManyRequests);
        string appId = p.Text("appId"), uid = p.Text("uid"), code = RedeemCodes.Normalise(p.Text("code"));
        if (uid.Length == 0 || !Inputs.Fits(128, appId, uid)) return Replies.Error(Texts.Get(lang, Texts.NoAccount));
        // A malformed code gets the same text as an unknown one and costs no store lookup.
        if (code.Length == 0 || !RedeemCodes.IsWellFormed(code)) return Replies.Error(Texts.Get(lang, Texts.UnknownCode));
        // This has to come before RedeemAsync, because a refusal after that call would come too
        // late to stop the code being used.
        if (await CheckToken(p, uid) is { } refused) return refused;
        var (outcome, rewards) = await store.RedeemAsync(code, appId, uid, Now);
        switch (outcome)
        {
            case RedeemOutcome.Redeemed:
                log.LogInformation("Redeem code used by {Uid}", uid);
                // Rewards are stored as JSON text, for example [["diamond",50]], and parsed so
                // that the client receives an array and not a string. Text that does not parse
                // gives an empty array.
                return Replies.Payload(Inputs.ParseArray(rewards) ?? []);
            case RedeemOutcome.Expired: return Replies.Error(Texts.Get(lang, Texts.Expired));
            case RedeemOutcome.AlreadyUsed: return Replies.Error(Texts.Get(lang, Texts.AlreadyUsed));
            case RedeemOutcome.UsedUp: return Replies.Error(Texts.Get(lang, Texts.UsedUp));
            default: return Replies.Error(Texts.Get(lang, Texts.UnknownCode));
        }
    }

    /// <summary>A "token" given must be the uid's; with RequireToken one must be given.</summary>
    private async Task<IResult?> CheckToken(JsonObject p, string uid)
    {
        // Returns null when the action may go on, or the refusal to send. An empty token passes
        // unless RequireToken is set, but a token that is given is checked in either case, so a
        // stale one is refused even where none is needed.
        var token = p.Text("token");
        if (token.Length == 0) return options.RequireToken ? Replies.Error("Sign in first") : null;
        // The lookup uses the token's digest, not the token. One longer than 128 characters is
        // treated as unknown without asking the store.
        var account = token.Length <= 128 ? await store.FindTokenAccountAsync(Secrets.TokenDigest(token), Now) : null;
        // With no account found, the left side is null and differs from uid, so an unknown token
        // and another account's token get the same reply.
        return account?.OpenId == uid ? null : Replies.Error("Sign in again");
    }

    // ---- Catalogue, orders, delivery

    private async Task<IResult> GetList(HttpContext http, JsonObject p)
    {
        var list = new JsonArray();
        foreach (var product in await store.ListProductsAsync(activeOnly: true)) list.Add(Catalogue.ToJson(product));
        return Replies.Payload(list);
    }

    /// <summary>
    /// Records an order at the current price and returns the address where it can be paid. No
    /// payment happens here: the order starts as Created, and CheckoutService moves it on.
    /// </summary>
    private async Task<IResult> CreateOrder(HttpContext http, JsonObject p)
    {
        string appId = p.Text("appId"), udid = p.Text("udid"), uid = p.Text("uid"), payType = p.Text("payType");
        if (uid.Length == 0 || !Inputs.Fits(128, appId, udid, uid, payType)) return Replies.Error("Missing uid");
        // The range check makes the cast to int below exact.
        if (p.Whole("id") is not { } id || id is < 1 or > int.MaxValue) return Replies.Error("Missing product id");
        // A count left out means 1. One that is present but not a whole number becomes 0, which
        // the next line refuses.
        var count = p["count"] == null ? 1 : p.Whole("count") ?? 0;
        if (count is < 1 or > MaxCount) return Replies.Error($"count must be 1 to {MaxCount}");
        if (await CheckToken(p, uid) is { } refused) return refused;
        var product = await store.FindProductAsync((int)id);
        // A product removed from sale gets the same answer as one that does not exist.
        if (product is not { Active: true }) return Replies.Error("No such product");
        // Name, payload and prices are copied from the product, so a later change to the catalogue
        // leaves this order as it was. Prices are totals: 3 at 99 cents are stored as 297. The
        // payload stays that of one unit, with the count beside it.
        var order = new OrderRow
        {
            OrderId = Secrets.NewId(),
            Uid = uid,
            Udid = udid,
            AppId = appId,
            ProductId = product.Id,
            ProductName = product.Name,
            Count = (int)count,
            Payload = product.Payload,
            UsCents = product.UsCents * count,
            CnCents = product.CnCents * count,
            PayType = payType,
            Status = OrderStatus.Created,
            CreatedAt = Now,
        };
        await store.AddOrderAsync(order);
        return Replies.Payload(new JsonObject
        {
            ["orderId"] = order.OrderId,
            ["usPrice"] = Catalogue.Price(order.UsCents),
            ["cnPrice"] = Catalogue.Price(order.CnCents),
            ["ext"] = new JsonObject
            {
                ["checkoutUrl"] = CheckoutService.Url(http, options, order.OrderId),
                ["sandbox"] = true,
            },
        });
    }

    /// <summary>
    /// Whether the account's order has been paid: the desktop game polls this while its checkout page
    /// is open in the browser, then fetches the deliveries. Another account's order reads as unknown.
    /// </summary>
    private async Task<IResult> GetOrderState(HttpContext http, JsonObject p)
    {
        string uid = p.Text("uid"), orderId = p.Text("orderId");
        if (uid.Length == 0 || orderId.Length == 0 || !Inputs.Fits(128, uid, orderId)) return Replies.Error("Missing uid or orderId");
        if (await CheckToken(p, uid) is { } refused) return refused;
        var order = await store.FindOrderAsync(orderId);
        // The same reply covers a missing order and someone else's, so the answer does not reveal
        // that the order exists.
        if (order == null || order.Uid != uid) return Replies.Error("Unknown order");
        // Delivered counts as paid too, so a poll that arrives after the goods were handed out
        // still reads true.
        return Replies.Payload(new JsonObject
        {
            ["paid"] = order.Status is OrderStatus.Paid or OrderStatus.Delivered,
            ["state"] = order.Status,
        });
    }

    /// <summary>
    /// Hands over the orders DeliverAsync returns for this account. The token is checked first, so
    /// a refused caller never sets off a delivery.
    /// </summary>
    private async Task<IResult> GetPayResult(HttpContext http, JsonObject p)
    {
        var uid = p.Text("uid");
        if (uid.Length == 0 || !Inputs.Fits(128, uid)) return Replies.Error("Missing uid");
        if (await CheckToken(p, uid) is { } refused) return refused;
        var list = new JsonArray();
        foreach (var order in await store.DeliverAsync(uid, Now))
        {
            log.LogInformation("Order {Order} delivered", order.OrderId);
            // The payload is the copy kept in the order and is not multiplied by the count; a
            // client receives, say, [[1000,60]] with a count of 3.
            list.Add(new JsonObject
            {
                ["orderId"] = order.OrderId,
                ["id"] = order.ProductId,
                ["payload"] = Inputs.ParseArray(order.Payload) ?? [],
                ["count"] = order.Count,
            });
        }
        return Replies.Payload(list);
    }
}

/// <summary>How products look in "Order.GetList".</summary>
internal static class Catalogue
{
    /// <summary>
    /// A double for JSON numbers, as in 297 to 2.97. Sums stay in whole cents, and text meant for
    /// people comes from PriceText.
    /// </summary>
    public static double Price(long cents) => cents / 100.0;

    /// <summary>
    /// Payload and info are stored as JSON text and parsed here, so they arrive nested and not as
    /// quoted strings. Text that does not parse becomes an empty array or object, which keeps one
    /// bad row from breaking the whole list.
    /// </summary>
    public static JsonObject ToJson(ProductRow p) => new()
    {
        ["id"] = p.Id,
        ["name"] = p.Name,
        ["payload"] = Inputs.ParseArray(p.Payload) ?? [],
        ["info"] = Inputs.ParseObject(p.Info) ?? new JsonObject(),
        ["usPrice"] = Price(p.UsCents),
        ["cnPrice"] = Price(p.CnCents),
        ["order"] = p.OrderIndex,
        ["appStoreID"] = p.AppStoreId,
        ["googlePlayID"] = p.GooglePlayId,
    };

    /// <summary>
    /// Two decimals in any locale: 5 gives "0.05" and 150 gives "1.50". Dividing as a decimal keeps
    /// the cents exact.
    /// </summary>
    public static string PriceText(long cents) => (cents / 100m).ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>Redeem codes are matched without regard to case or surrounding spaces.</summary>
internal static class RedeemCodes
{
    public const int MaxLength = 32;

    /// <summary>
    /// Both "codes add" and "Client.UseRedeemCode" go through this, which is what makes a typed
    /// code match the stored one. A change here would leave codes stored earlier in the old form.
    /// The invariant culture keeps "i" from turning into a dotted capital under a Turkish locale.
    /// </summary>
    public static string Normalise(string code) => code.Trim().ToUpperInvariant();

    /// <summary>
    /// Expects a normalised code: "SPRING50" passes and "spring50" does not. Only ASCII letters and
    /// digits count, so accented or full-width characters are refused.
    /// </summary>
    public static bool IsWellFormed(string code) =>
        code.Length is > 0 and <= MaxLength && code.All(ch => ch is (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');
}

/// <summary>The few texts a player reads from the backend, in the game's three languages.</summary>
internal static class Texts
{
    /// <summary>
    /// Keys into the table below. Each needs an entry there, because Get indexes the table directly
    /// and throws for a key it lacks.
    /// </summary>
    public const string UnknownCode = "unknown", Expired = "expired", AlreadyUsed = "used", UsedUp = "usedup", NoAccount = "noaccount", TooMany = "toomany";

    private static readonly Dictionary<string, (string En, string Zh, string Zht)> All = new()
    {
        [UnknownCode] = ("This redeem code does not exist.", "兑换码不存在。", "兌換碼不存在。"),
        [Expired] = ("This redeem code has expired.", "兑换码已过期。", "兌換碼已過期。"),
        [AlreadyUsed] = ("You have already used this redeem code.", "你已经使用过这个兑换码。", "你已經使用過這個兌換碼。"),
        [UsedUp] = ("This redeem code has been used up.", "兑换码已被领完。", "兌換碼已被領完。"),
        [NoAccount] = ("Sign in to use redeem codes.", "请先登录再使用兑换码。", "請先登入再使用兌換碼。"),
        [TooMany] = ("Too many attempts, try again in a minute.", "尝试次数过多，请一分钟后再试。", "嘗試次數過多，請一分鐘後再試。"),
    };

    /// <summary>"lang" is the game's language name ("en", "zh", "zht"), any case; others get English.</summary>
    public static string Get(string lang, string key)
    {
        var t = All[key];
        return lang.ToLowerInvariant() switch { "zh" => t.Zh, "zht" => t.Zht, _ => t.En };
    }
}
