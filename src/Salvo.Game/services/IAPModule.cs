using Salvo.Engine;

namespace Salvo.Game;

/// <summary>
/// In-app purchases: the backend's catalogue, and the goods the backend delivers for paid orders,
/// fetched and credited at every start and after every purchase. Each delivered order is credited
/// once: the ids of the orders credited are kept in the save with the diamonds they brought, so an
/// answer that comes twice, or a delivery the backend sends again, adds nothing.
/// </summary>
public sealed class IAPModule : BaseModule
{
    public const string SaveKey = "IAPModule";
    /// <summary>Credited order ids kept; the backend never sends back deliveries this old.</summary>
    public const int MaxCreditedIds = 200;
    /// <summary>The most diamonds one fetch of deliveries may credit.</summary>
    public const int MaxDiamondsPerFetch = 10_000_000;

    public Dictionary<int, IAPProduct> Products { get; } = new();

    private readonly List<string> credited = new();
    private Client? host;

    /// <summary>Order ids already credited, oldest first.</summary>
    public IReadOnlyList<string> Credited => credited;

    public void Init(JsonLiteDB db, JObject json, Action cb)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(cb);
        host = Client.Ins;
        credited.Clear();
        foreach (var id in json[SaveKey]["Credited"].OptArray())
            if (id.GetString() is { Length: > 0 } s && !credited.Contains(s)) credited.Add(s);
        Trim();
        cb();
    }

    /// <summary>Goods paid for while the game was closed (or whose answer was lost) are credited now.</summary>
    public void Ready() => QueryResults(UpdateResults);

    public void Destroy() { }

    public string? ToJsonKey() => SaveKey;

    public JObject? ToJsonValue() => JsonOut.Build(WriteJson);

    public void WriteJson(JsonOut w)
    {
        w.BeginObject();
        w.Name("Credited");
        w.BeginArray();
        foreach (var id in credited) w.Value(id);
        w.EndArray();
        w.EndObject();
    }

    /// <summary>Fetches the catalogue and rebuilds <see cref="Products"/>.</summary>
    public void UpdateProducts(Action? cb)
    {
        OrvanePayOrder.GetOrderList(orders =>
        {
            Products.Clear();
            var payType = host?.Config.TypeName ?? "";
            foreach (var order in orders) Products[order.ID] = new IAPProduct(order, payType);
            cb?.Invoke();
        });
    }

    /// <summary>The products in catalogue order.</summary>
    public List<IAPProduct> GetProductList() => Products.Values.OrderBy(p => p.OrderIndex).ThenBy(p => p.ID).ToList();

    /// <summary>
    /// The goods of the deliveries not credited before (none when the backend could not be asked).
    /// Their orders count as credited from here on: the caller credits the goods in the same frame.
    /// </summary>
    public void QueryResults(Action<JArray?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OrvanePayOrder.GetDeliveries(credited.ToList(), deliveries =>
        {
            if (deliveries == null)
            {
                callback(null);
                return;
            }
            var goods = new JArray();
            foreach (var d in deliveries)
            {
                if (d.OrderId != null)
                {
                    if (credited.Contains(d.OrderId)) continue;
                    credited.Add(d.OrderId);
                }
                foreach (var g in d.Goods) goods.Add(g);
            }
            Trim();
            callback(goods);
        });
    }

    /// <summary>The diamonds of <paramref name="goods"/>: positive diamond entries only, capped.</summary>
    public static int SumDiamonds(JArray? goods)
    {
        if (goods == null) return 0;
        long sum = 0;
        foreach (var g in goods)
        {
            if (g is not JArray { Count: >= 2 } e || !e[0].IsNumber || e[0].OptInt() != (int)IAPItemType.Diamond || !e[1].IsNumber) continue;
            var n = e[1].GetDouble() ?? 0;
            if (!double.IsFinite(n) || n < 1) continue;
            sum = Math.Min(MaxDiamondsPerFetch, sum + (long)Math.Min(n, MaxDiamondsPerFetch));
        }
        return (int)sum;
    }

    /// <summary>Credits the diamonds of delivered goods and saves, with the orders they came from.</summary>
    public void UpdateResults(JArray? result) => Credit(result);

    /// <summary>Credits and saves; the diamonds credited (the balance never wraps round).</summary>
    public int Credit(JArray? goods)
    {
        if (goods == null || host is not { } h) return 0;
        var sum = SumDiamonds(goods);
        sum = (int)Math.Min(sum, (long)int.MaxValue - Math.Max(0, (int)h.Player.Diamond));
        if (sum > 0)
        {
            Log.Info($"[IAP] credited {sum} diamonds");
            h.Player.GetDiamond(sum);
        }
        else h.Save();
        return sum;
    }

    private void Trim()
    {
        if (credited.Count > MaxCreditedIds) credited.RemoveRange(0, credited.Count - MaxCreditedIds);
    }
}
