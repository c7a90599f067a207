/*
 * Plays diamond purchases through a started game against a loopback backend whose state the test
 * controls. Start brings up the game, OpenShop waits for the catalogue, Buy taps a row until the
 * order is with the browser, and Pay marks it paid in ShopBackend; the game, which keeps asking
 * for the order state, then fetches the deliveries and credits them. Answers are handled as the
 * test drives frames, so waiting goes through Until or Settle. A delivery may come again, and the
 * order ids kept in the client's save stop a second credit. The backend must be attached before
 * the game starts, since a start already fetches deliveries.
 */
using Salvo.Engine;

namespace Salvo.Game.Tests;

/// <summary>
/// A backend that sells: a catalogue, orders the test marks as paid, and deliveries of the paid orders
/// that it keeps sending until the client names them as credited (or always, when told to forget).
/// </summary>
internal sealed class ShopBackend
{
    /// <summary>
    /// The entries exercise sorting and filtering: the list runs against the order field, id 3 has
    /// type 1 and is not shown, id 1 has no type and still counts as consumable, and the last two
    /// are no usable products. In a payload 1000 is diamonds, so id 1 delivers 10 + 60 = 70.
    /// </summary>
    public const string Catalogue = """
        [{"id":2,"name":"big","payload":[[1000,300]],"info":{"name":"Big","type":0},"usPrice":4.99,"cnPrice":30,"order":2},
         {"id":1,"name":"small","payload":[[1000,10],[1000,60]],"info":{"name":"Small"},"usPrice":0.99,"cnPrice":6,"order":1},
         {"id":3,"name":"noads","payload":[[1001,1]],"info":{"type":1},"usPrice":2.99,"cnPrice":18,"order":0},
         {"name":"no id"}, 7]
        """;

    /// <summary>
    /// Guards orders, paid and next, which the stub's answers and the test's own calls both touch.
    /// </summary>
    private readonly object gate = new();
    private readonly Dictionary<string, int> orders = new();
    private readonly HashSet<string> paid = new();
    private int next;

    public string CatalogueJson { get; set; } = Catalogue;
    /// <summary>Deliveries are sent again whatever the client says it has credited.</summary>
    public bool IgnoresCredited { get; set; }
    /// <summary>Stands for "never answer" in <see cref="Override"/>.</summary>
    public static readonly (int, byte[]) Hang = (0, []);

    /// <summary>Replaces the answer to one action (null: the shop's own answer; <see cref="Hang"/>: none).</summary>
    public Func<BackendStub.Call, (int, byte[])?>? Override { get; set; }

    public void Attach(BackendStub stub) => stub.Answer = Answer;

    /// <summary>
    /// The id must be one that CreateOrder has handed out, because building the delivery looks up
    /// its product in orders and throws if it is missing.
    /// </summary>
    public void Pay(string orderId) { lock (gate) paid.Add(orderId); }

    /// <summary>The order ids created, in order.</summary>
    public List<string> Orders { get { lock (gate) return orders.Keys.ToList(); } }

    private (int, byte[])? Answer(BackendStub.Call c)
    {
        // The override goes first and skips the bookkeeping below: null falls through to the
        // shop's answer, status 0 becomes null, meaning no answer, and anything else is sent as it
        // is. An order answered here is therefore not in orders.
        if (Override?.Invoke(c) is { } o) return o.Item1 == 0 ? null : o;
        lock (gate)
        {
            switch (c.Action)
            {
                case "Order.GetList": return BackendStub.Ok(CatalogueJson);
                case "Order.CreateOrder":
                    // The first order is o-1, the next o-2, and the tests rely on these names. The
                    // prices in the answer are the same whatever product was ordered.
                    var id = "o-" + (++next);
                    orders[id] = c.P["id"].OptInt();
                    return BackendStub.Ok("{\"orderId\":\"" + id + "\",\"usPrice\":0.99,\"cnPrice\":6,\"ext\":{\"k\":1}}");
                case "Order.GetOrderState":
                    return BackendStub.Ok("{\"paid\":" + (paid.Contains(c.P["orderId"].OptString()) ? "true" : "false") + "}");
                case "Order.GetPayResult":
                    var credited = c.P["credited"].OptArray().Select(t => t.OptString()).ToHashSet();
                    var list = new JArray();
                    // A paid order is delivered again on each fetch until the client lists it in
                    // credited, so an answer lost on the way loses no purchase.
                    foreach (var p in paid.Where(p => IgnoresCredited || !credited.Contains(p)))
                    {
                        // The payload is taken from the catalogue as it stands at delivery, not at
                        // ordering; OfType drops entries that are not objects, such as the 7.
                        var product = JArray.Parse(CatalogueJson)!.OfType<JObject>().First(e => e["id"].OptInt() == orders[p]);
                        list.Add(new JObject { ["orderId"] = p, ["payload"] = product["payload"], ["count"] = 1 });
                    }
                    return BackendStub.Ok(list.ToString());
                default: return BackendStub.Ok("{}");
            }
        }
    }
}

/// <summary>The diamond shop of a started game, paid through the desktop's browser checkout, against a loopback backend.</summary>
[Collection(GameStatics.Name)]
public sealed class IAPTests : IDisposable
{
    private readonly StartRig rig = new();
    private readonly BackendStub backend = new();
    private readonly ShopBackend shop = new();
    private readonly List<string> opened = new();

    public IAPTests() => shop.Attach(backend);

    public void Dispose()
    {
        backend.Dispose();
        rig.Dispose();
    }

    private Client Start(int diamonds = 5, string? extra = null, GameStartOptions? options = null)
    {
        // An existing save wins, so diamonds and extra count only while none has been written.
        if (rig.ReadSave() == null)
            rig.WriteSave("{\"ToturialModule\":{\"NowToturial\":7},\"ModPlayer\":{\"Diamond\":" + diamonds + "}" + (extra ?? "") + "}");
        var client = rig.StartToField(options);
        // These settings follow the start because Plugin reads whatever is installed by then. The
        // addresses are recorded in opened in place of being shown in a browser. A restart through
        // rig.StartToField does not repeat this setup.
        Plugin.OpenUrl = opened.Add;
        Plugin.Checkout.WaitSeconds = 300f;
        client.Config.SupportIAP = true;
        return client;
    }

    private static DesktopPlugin Plugin => Assert.IsType<DesktopPlugin>(NativeModule.Installed);

    private void Until(Func<bool> done) => Replies.Until(done, () => rig.Frame());

    // Lets answers already on their way arrive and be handled.
    private void Settle()
    {
        // At least 15 x 20 = 300 ms, for checks that nothing more happens, where there is no
        // condition to wait for.
        for (int i = 0; i < 15; i++) { Thread.Sleep(20); rig.Frame(); }
    }

    private string? Toast() => CommonTip.Ins is { GameObject.ActiveSelf: true } tip ? tip.Content?.Value : null;

    private JObject Saved() => JObject.Parse(rig.ReadSave()!)!;

    private IAPDialog OpenShop()
    {
        IAPDialog.Show();
        rig.Frames(2);
        var page = IAPDialog.Ins ?? throw new InvalidOperationException("the diamond shop did not open");
        Until(() => !page.IsLoading);
        rig.Frames(2);
        return page;
    }

    /// <summary>
    /// The index counts the rows shown, from 0: with the default catalogue row 0 is product 1 and
    /// row 1 is product 2.
    /// </summary>
    private IAPItem Row(IAPDialog page, int index) =>
        page.scroller!.GetVisibleRow(index)?.GetComponent<IAPItem>() ?? throw new InvalidOperationException("no row " + index);

    // Taps a row's button and waits until the order has been handed to the browser.
    private void Buy(IAPDialog page, int index)
    {
        // Counted before the tap so that the new order is noticed. An override of CreateOrder
        // keeps the count still, so a test that uses one has to tap the row directly.
        var orders = shop.Orders.Count;
        Row(page, index).BtnConsumable();
        Until(() => shop.Orders.Count > orders && Plugin.Checkout.IsPaying);
    }

    [Theory]
    [InlineData("en", "$ 0.99", "$ 4.99")]
    [InlineData("zht", "$ 0.99", "$ 4.99")]
    [InlineData("zh", "￥ 6", "￥ 30")]
    public void The_shop_lists_the_consumable_products_in_catalogue_order_with_the_price_of_the_language(string lang, string first, string second)
    {
        var client = Start(options: new GameStartOptions { Language = lang });
        var page = OpenShop();
        Assert.Equal([1, 2], page.Shown.Select(p => p.ID));
        // The label shows 60 although the payload holds 10 + 60 and a purchase credits 70.
        Assert.Equal(("x60", first), (Row(page, 0).txtDiamond!.Value, Row(page, 0).txtPrice!.Value));
        Assert.Equal(("x300", second), (Row(page, 1).txtDiamond!.Value, Row(page, 1).txtPrice!.Value));
        var list = Assert.Single(backend.Of("Order.GetList"));
        Assert.Equal((Defines.ORVANE_CENTER_APPID, DesktopPlugin.TypeName, client.Native.GetDeviceID(), client.Native.GetDeviceID()),
            (list.P["appId"].OptString(), list.P["pkgType"].OptString(), list.P["udid"].OptString(), list.P["uid"].OptString()));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{\"id\":1}")]
    [InlineData("malformed")]
    [InlineData("http 500")]
    public void Without_a_catalogue_the_shop_says_it_is_closed(string kind)
    {
        Start();
        // Kinds that look like JSON go out as successful answers with no usable product in them;
        // the others are failures the stub makes. Null leaves the remaining actions to the shop.
        shop.Override = c => c.Action != "Order.GetList" ? null : kind.StartsWith('[') || kind.StartsWith('{') ? BackendStub.Ok(kind) : BackendStub.Bad(kind);
        var page = OpenShop();
        Assert.Empty(page.Shown);
        Assert.True(page.txtEmpty!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_purchase_orders_pays_in_the_browser_and_credits_the_delivered_diamonds_once()
    {
        var client = Start(diamonds: 5);
        var page = OpenShop();
        Buy(page, 0);
        Assert.NotNull(WaitingDialog.Ins);
        var order = Assert.Single(backend.Of("Order.CreateOrder"));
        Assert.Equal((1, 1, DesktopPlugin.TypeName), (order.P["id"].OptInt(), order.P["count"].OptInt(), order.P["payType"].OptString()));
        Assert.Equal(backend.BaseUrl + "/pay/checkout?orderId=o-1", Assert.Single(opened));
        Assert.Equal(LocalizedUtil.ToLocalized(DesktopCheckout.PayTipKey), Toast());

        // Unpaid, the game keeps asking and credits nothing.
        Until(() => backend.Of(DesktopCheckout.StateAction).Count >= 2);
        Assert.Equal("o-1", backend.Of(DesktopCheckout.StateAction)[0].P["orderId"].OptString());
        Assert.Equal(5, (int)client.Player.Diamond);

        shop.Pay("o-1");
        Until(() => WaitingDialog.Ins == null);
        rig.Frames(2);
        Assert.Equal(75, (int)client.Player.Diamond);
        Assert.Equal(LocalizedUtil.ToLocalized(IAPItem.DoneKey), Toast());
        // Balance and credited id must both be in the save: without the id, a repeated delivery
        // would be paid out again after a restart.
        Assert.Equal(75, Saved()["ModPlayer"]["Diamond"].OptInt());
        Assert.Equal(["o-1"], Saved()["IAPModule"]["Credited"].OptArray().Select(t => t.OptString()));

        // The backend sends the delivery again: the second answer adds nothing, and the next fetch names it as credited.
        shop.IgnoresCredited = true;
        client.IAP.QueryResults(client.IAP.UpdateResults);
        // The first fetch came from the start, the second from the payment, the third from the
        // call above. The count shows only that the request arrived, so Settle lets its answer be
        // handled before the balance is checked.
        Until(() => backend.Of("Order.GetPayResult").Count == 3);
        Settle();
        Assert.Equal(75, (int)client.Player.Diamond);
        Assert.Equal(["o-1"], backend.Of("Order.GetPayResult")[2].P["credited"].OptArray().Select(t => t.OptString()));
    }

    [Fact]
    public void A_delivery_paid_while_the_game_was_closed_is_credited_at_the_next_start_and_only_then()
    {
        var client = Start(diamonds: 5);
        var page = OpenShop();
        Buy(page, 1);
        // The player quits while the browser is still open; the payment goes through afterwards.
        shop.Pay("o-1");
        rig.StartToField();
        // The fetch at the first start already meets the count, so it is the balance, 5 + 300,
        // that is waited for. It is read from Client.Ins because client still refers to the game
        // before the restart.
        Until(() => backend.Of("Order.GetPayResult").Count >= 1 && Client.Ins!.Player.Diamond == 305);
        rig.Frames(5);
        Assert.Equal(305, Saved()["ModPlayer"]["Diamond"].OptInt());

        // The backend now sends o-1 even when it is named as credited; only the client's saved
        // list keeps the balance from reaching 605.
        shop.IgnoresCredited = true;
        var fetches = backend.Of("Order.GetPayResult").Count;
        rig.StartToField();
        Until(() => backend.Of("Order.GetPayResult").Count > fetches);
        Settle();
        Assert.Equal(305, (int)Client.Ins!.Player.Diamond);
    }

    /// <summary>
    /// The credit is amount times count, 10 x 3 = 30, for entries of kind 1000 with positive
    /// numbers. Wrong types, short entries and other kinds add nothing, and 1e30 is held at the
    /// limit per fetch. A repeated order id pays once, 5, but deliveries without an id cannot be
    /// told apart and both pay, 10.
    /// </summary>
    public static TheoryData<string, int> Deliveries => new()
    {
        { "[{\"orderId\":\"a\",\"payload\":[[1000,60],[1001,1]],\"count\":1}]", 60 },
        { "[{\"orderId\":\"a\",\"payload\":[[1000,10]],\"count\":3}]", 30 },
        { "[{\"orderId\":\"a\",\"payload\":[[1000,10]],\"count\":0},{\"orderId\":\"b\",\"payload\":[[1000,10]],\"count\":-2}]", 0 },
        { "[{\"orderId\":\"a\",\"payload\":[[1000,-50],[1000,\"9\"],[7,5],[1000],\"x\"],\"count\":1}]", 0 },
        { "[{\"orderId\":\"a\",\"payload\":[[1000,1e30]],\"count\":1e30}]", IAPModule.MaxDiamondsPerFetch },
        { "[{\"orderId\":\"a\",\"payload\":[[1000,5]],\"count\":1},{\"orderId\":\"a\",\"payload\":[[1000,5]],\"count\":1}]", 5 },
        { "[{\"payload\":[[1000,5]],\"count\":1},{\"payload\":[[1000,5]],\"count\":1}]", 10 },
        { "[7,\"x\",{}]", 0 },
        { "{\"payload\":[[1000,5]]}", 0 },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Deliveries_credit_only_positive_diamonds_each_order_once(string deliveries, int credited)
    {
        shop.Override = c => c.Action == "Order.GetPayResult" ? BackendStub.Ok(deliveries) : null;
        var client = Start(diamonds: 5);
        Until(() => backend.Of("Order.GetPayResult").Count == 1 && client.Player.Diamond == 5 + credited);
        // Where the credit is 0, the wait above is met as soon as the request arrives, so a wrong
        // credit could still follow.
        Settle();
        Assert.Equal(5 + credited, (int)client.Player.Diamond);
    }

    public static TheoryData<string> OrderFailures => new(BackendStub.BadKinds.Concat(["refused", "no order id"]));

    [Theory]
    [MemberData(nameof(OrderFailures))]
    public void An_order_the_backend_does_not_take_fails_without_opening_a_payment(string kind)
    {
        WebRequest.Timeout = TimeSpan.FromMilliseconds(500);
        var client = Start(diamonds: 5);
        var page = OpenShop();
        // Bad can give null, and null here would mean the shop's own answer and a successful
        // order, so it is turned into Hang.
        shop.Override = c => c.Action != "Order.CreateOrder" ? null : kind switch
        {
            "refused" => BackendStub.Error("sold out"),
            "no order id" => BackendStub.Ok("{\"usPrice\":1}"),
            _ => BackendStub.Bad(kind) ?? ShopBackend.Hang,
        };
        Row(page, 0).BtnConsumable();
        Until(() => WaitingDialog.Ins == null);
        Assert.Equal(LocalizedUtil.ToLocalized(IAPItem.FailedKey), Toast());
        Assert.Empty(opened);
        Assert.Equal(5, (int)client.Player.Diamond);
        Settle();
        Assert.Single(backend.Of("Order.CreateOrder"));
    }

    [Fact]
    public void Escape_gives_up_the_payment_and_a_later_delivery_still_arrives()
    {
        var client = Start(diamonds: 5);
        var page = OpenShop();
        Buy(page, 0);
        rig.World.Input.SetKey(Key.Escape, true);
        rig.Frame();
        rig.World.Input.SetKey(Key.Escape, false);
        Until(() => WaitingDialog.Ins == null);
        Assert.Equal(LocalizedUtil.ToLocalized(IAPItem.FailedKey), Toast());
        Assert.Equal(5, (int)client.Player.Diamond);
        // Only the fetch made at the start is there: giving up asks for no deliveries.
        Assert.Empty(backend.Of("Order.GetPayResult").Skip(1));

        // Paid after all: the next purchase credits it along with its own. (Letting go of Escape closed the shop.)
        shop.Pay("o-1");
        page = OpenShop();
        Buy(page, 1);
        shop.Pay("o-2");
        Until(() => WaitingDialog.Ins == null);
        // One fetch brings both paid orders: 70 for o-1 and 300 for o-2.
        Assert.Equal(5 + 70 + 300, (int)client.Player.Diamond);
    }

    [Fact]
    public void A_payment_whose_delivery_cannot_be_fetched_fails_and_is_credited_at_the_next_start()
    {
        var client = Start(diamonds: 5);
        var page = OpenShop();
        Buy(page, 0);
        // The order state is still answered, so the payment goes through and only the delivery
        // fails. o-1 is then not recorded as credited, and the next start gets its 70.
        shop.Override = c => c.Action == "Order.GetPayResult" ? BackendStub.Bad("http 500") : null;
        shop.Pay("o-1");
        Until(() => WaitingDialog.Ins == null);
        Assert.Equal(LocalizedUtil.ToLocalized(IAPItem.FailedKey), Toast());
        Assert.Equal(5, (int)client.Player.Diamond);

        shop.Override = null;
        rig.StartToField();
        Until(() => Client.Ins!.Player.Diamond == 75);
    }

    [Fact]
    public void The_diamond_plus_opens_the_shop_when_purchases_are_on()
    {
        Start();
        var board = ModMenu.Ins!.GameObject.GetComponentsInChildren<MainBoard>().Single();
        board.BtnOpenIAP();
        rig.Frames(2);
        Assert.NotNull(IAPDialog.Ins);
    }
}
