using System.Globalization;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>Kind of a goods entry [type, amount].</summary>
public enum IAPItemType
{
    Diamond = 1000,
    RemoveADS = 1001,
}

public enum IAPProductType
{
    Consumable = 0,
    NonConsumable = 1,
}

/// <summary>One paid order the backend has delivered: its goods, already multiplied by its count.</summary>
public sealed record IAPDelivery(string? OrderId, JArray Goods);

/// <summary>
/// A product of the backend's catalogue and the purchase actions: the catalogue ("Order.GetList"),
/// the order ("Order.CreateOrder", then the plugin pays) and the deliveries ("Order.GetPayResult").
/// </summary>
public sealed class OrvanePayOrder
{
    /// <summary>More products than this in a catalogue are not shown.</summary>
    public const int MaxProducts = 100;
    /// <summary>A delivery counts at most this many units, whatever the backend says.</summary>
    public const int MaxCount = 100;
    /// <summary>The backend's checkout page of an order, when the created order does not name one.</summary>
    public const string CheckoutPath = "/pay/checkout";

    public int ID;
    public string Name = "";
    public JArray Payload = new();
    public JObject Info = new();
    public float UsPrice;
    public float CnPrice;
    public int OrderIndex;
    public string AppStoreID = "";
    public string GooglePlayID = "";

    /// <summary>A catalogue entry; null when it has no positive product id.</summary>
    public static OrvanePayOrder? From(JToken entry)
    {
        if (entry is not JObject o || !o["id"].IsNumber) return null;
        var id = o["id"].GetDouble() ?? 0;
        if (id < 1 || id > int.MaxValue || id != Math.Floor(id)) return null;
        return new OrvanePayOrder
        {
            ID = (int)id,
            Name = o["name"].OptString(),
            Payload = o["payload"].GetArray() ?? new JArray(),
            Info = o["info"].GetObject() ?? new JObject(),
            UsPrice = Price(o["usPrice"]),
            CnPrice = Price(o["cnPrice"]),
            OrderIndex = o["order"].IsNumber ? o["order"].OptInt() : 0,
            AppStoreID = o["appStoreID"].OptString(),
            GooglePlayID = o["googlePlayID"].OptString(),
        };
    }

    private static float Price(JToken t)
    {
        var v = t.IsNumber ? t.GetDouble() ?? 0 : 0;
        return double.IsFinite(v) && v > 0 && v < 1e9 ? (float)v : 0f;
    }

    /// <summary>"id", "name", "storeID", "uid", "usPrice", "cnPrice" of the product.</summary>
    public JObject ToJson() => new()
    {
        ["id"] = ID,
        ["name"] = Name,
        ["storeID"] = GooglePlayID,
        ["uid"] = OrvaneCenter.CurUid,
        ["usPrice"] = UsPrice,
        ["cnPrice"] = CnPrice,
    };

    /// <summary>What every purchase request carries: the application and the account.</summary>
    public static JObject BaseParams()
    {
        var app = OrvaneCenter.AppConfig;
        return new JObject
        {
            ["appId"] = app?.AppID ?? Defines.ORVANE_CENTER_APPID,
            ["pkgType"] = app?.PkgType ?? "",
            ["udid"] = app?.UDID ?? "",
            ["uid"] = OrvaneCenter.CurUid,
        };
    }

    /// <summary>The catalogue; an error gives an empty list.</summary>
    public static void GetOrderList(Action<List<OrvanePayOrder>> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        OrvaneCenter.RequestAPI("Order.GetList", BaseParams(), (netErr, err, ret) =>
        {
            var list = new List<OrvanePayOrder>();
            if ((netErr != null && !OrvaneCenter.IsOff(netErr)) || err != null) Log.Error("[IAP] catalogue: " + (netErr ?? err));
            else if (ret is JArray entries)
                foreach (var e in entries)
                {
                    if (list.Count >= MaxProducts) break;
                    if (From(e) is { } order) list.Add(order);
                }
            cb(list);
        });
    }

    /// <summary>
    /// Orders <paramref name="count"/> units at the backend, then has the plugin pay for the order;
    /// <paramref name="cb"/> gets the plugin's answer (an object when paid) or none when any leg failed.
    /// The order is never placed twice by itself.
    /// </summary>
    public void StartPay(int count, JObject otherInfo, Action<JObject, Action<JObject?>> nativePayFunc, Action<JObject?> cb)
    {
        ArgumentNullException.ThrowIfNull(otherInfo);
        ArgumentNullException.ThrowIfNull(nativePayFunc);
        ArgumentNullException.ThrowIfNull(cb);
        var p = BaseParams();
        p["id"] = ID;
        p["count"] = count;
        p["payType"] = otherInfo["payType"].OptString();
        OrvaneCenter.RequestAPI("Order.CreateOrder", p, (netErr, err, ret) =>
        {
            if (ret is not JObject created || created["orderId"].GetString() is not { Length: > 0 } orderId)
            {
                if (!OrvaneCenter.IsOff(netErr)) Log.Error("[IAP] order not created: " + (netErr ?? err ?? "no order in the reply"));
                cb(null);
                return;
            }
            var order = new JObject
            {
                ["id"] = ID,
                ["name"] = Name,
                ["storeID"] = GooglePlayID,
                ["uid"] = OrvaneCenter.CurUid,
                ["usPrice"] = Price(created["usPrice"]),
                ["cnPrice"] = Price(created["cnPrice"]),
                ["orderId"] = orderId,
                ["count"] = count,
                ["desc"] = otherInfo["desc"].OptString(),
                ["type"] = otherInfo["productType"].OptInt(),
                ["ext"] = created["ext"].GetObject() ?? new JObject(),
            };
            nativePayFunc(order, cb);
        });
    }

    /// <summary>
    /// The deliveries the backend holds for this player, each "payload" repeated "count" times. The ids
    /// in <paramref name="credited"/> go along so a backend that keeps deliveries until they are
    /// acknowledged can let them go. None when the backend could not be asked or answered nonsense.
    /// </summary>
    public static void GetDeliveries(IEnumerable<string> credited, Action<List<IAPDelivery>?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var p = BaseParams();
        p["credited"] = JArray.From(credited, static id => (JToken)id);
        OrvaneCenter.RequestAPI("Order.GetPayResult", p, (netErr, err, ret) =>
        {
            if (ret is not JArray entries)
            {
                if ((netErr != null && !OrvaneCenter.IsOff(netErr)) || err != null) Log.Error("[IAP] deliveries: " + (netErr ?? err));
                cb(null);
                return;
            }
            var list = new List<IAPDelivery>();
            foreach (var e in entries)
            {
                if (e is not JObject d) continue;
                var goods = new JArray();
                var count = d["count"].IsNumber ? Math.Min(MaxCount, d["count"].GetDouble() ?? 0) : 0;
                var payload = d["payload"].GetArray();
                for (int i = 0; payload != null && i < (int)count; i++)
                    foreach (var g in payload) goods.Add(g);
                var id = d["orderId"].GetString() ?? (d["orderId"].IsNumber ? d["orderId"].GetLong()?.ToString(CultureInfo.InvariantCulture) : null);
                list.Add(new IAPDelivery(string.IsNullOrEmpty(id) ? null : id, goods));
            }
            cb(list);
        });
    }

    /// <summary>The page where the player pays <paramref name="order"/> on the desktop: the one the created order names on the backend's host, else the backend's own.</summary>
    public static string? CheckoutURL(JObject order)
    {
        ArgumentNullException.ThrowIfNull(order);
        var host = OrvaneCenter.Url("");
        if (host == null) return null;
        var named = order["ext"]["checkoutUrl"].GetString();
        if (named != null && Uri.TryCreate(named, UriKind.Absolute, out var u) && Uri.TryCreate(host, UriKind.Absolute, out var h)
            && u.Scheme == h.Scheme && u.Authority == h.Authority && DesktopPlugin.IsWebAddress(named))
            return named;
        return host + CheckoutPath + "?orderId=" + Uri.EscapeDataString(order["orderId"].OptString());
    }
}

/// <summary>The game's view of a catalogue product.</summary>
public sealed class IAPProduct
{
    public int ID;
    public string Name = "";
    public string Desc = "";
    public string ImgName = "";
    public IAPProductType Type;
    public JArray Goods = new();
    public float CNPrice, USPrice;
    public int OrderIndex;
    public OrvanePayOrder? PayOrder;
    public JObject OtherInfo = new();

    public IAPProduct() { }

    public IAPProduct(OrvanePayOrder order, string payType)
    {
        ArgumentNullException.ThrowIfNull(order);
        PayOrder = order;
        ID = order.ID;
        Name = order.Info["name"].OptString(order.Name) ?? order.Name;
        Desc = order.Info["desc"].OptString();
        ImgName = order.Info["img"].OptString();
        Type = order.Info["type"].IsNumber && order.Info["type"].OptInt() == (int)IAPProductType.NonConsumable ? IAPProductType.NonConsumable : IAPProductType.Consumable;
        Goods = order.Payload;
        CNPrice = order.CnPrice;
        USPrice = order.UsPrice;
        OrderIndex = order.OrderIndex;
        OtherInfo = new JObject { ["productType"] = (int)Type, ["desc"] = Desc, ["payType"] = payType ?? "" };
    }

    /// <summary>The diamonds one unit gives: the amount of the last diamond entry.</summary>
    public int DiamondAmount()
    {
        int n = 0;
        foreach (var g in Goods)
            if (g is JArray { Count: >= 2 } e && e[0].IsNumber && e[0].OptInt() == (int)IAPItemType.Diamond && e[1].IsNumber)
                n = (int)Math.Clamp(e[1].GetDouble() ?? 0, 0, int.MaxValue);
        return n;
    }

    /// <summary>
    /// Buys one unit: order, payment, then the deliveries are fetched and handed to <paramref name="callback"/>
    /// (none when a leg failed). With <paramref name="isOnline"/> the goods come some other way and a
    /// successful payment answers with an empty list at once.
    /// </summary>
    public void Consumable(Action<JArray?> callback, bool isOnline)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (PayOrder == null || Client.Ins is not { } host)
        {
            callback(null);
            return;
        }
        PayOrder.StartPay(1, OtherInfo, host.Native.Order, reply =>
        {
            if (reply == null)
            {
                callback(null);
                return;
            }
            if (isOnline)
            {
                callback(new JArray());
                return;
            }
            host.IAP.QueryResults(goods =>
            {
                // Credited before anything else can save: the orders are already marked as credited.
                callback(goods);
                if (goods != null) host.IAP.UpdateProducts(null);
            });
        });
    }

    /// <summary>Restores a non-consumable product through the plugin.</summary>
    public void Restore(Action<JArray?> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (PayOrder == null || Client.Ins is not { } host)
        {
            callback(null);
            return;
        }
        if (Type != IAPProductType.NonConsumable)
        {
            Log.Info("This Product is not NonConsumable, can not restore!");
            callback(null);
            return;
        }
        host.Native.Restore(PayOrder.ToJson(), reply => callback(reply == null ? null : Goods));
    }
}
