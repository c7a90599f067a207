/*
 * Follows a purchase from the catalogue through order, checkout page and delivery. AddProduct sets
 * up a product by admin command, Create opens an order whose reply holds the checkout URL, Pay
 * settles it on that page, and Deliver collects what is paid. An order has to go through these
 * steps in turn: before payment Deliver returns an empty list, and after one delivery it does so
 * again. The rest covers refusals, racing deliveries, cancelled orders and how the checkout page
 * shows its text.
 */
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Salvo.Services.Tests;

public sealed partial class OrderTests(ServicesRig rig) : IClassFixture<ServicesRig>
{
    /// <summary>
    /// Adds a product with a random id from 1000 up, to keep clear of products other tests put in
    /// the shared store. The name and the Google Play id follow from the diamonds: "60" gives "60
    /// diamonds" and "gems60".
    /// </summary>
    private async Task<int> AddProduct(string diamonds = "60", string usd = "0.99", string cny = "6")
    {
        var id = Random.Shared.Next(1000, int.MaxValue);
        var (exit, _, errors) = await rig.Admin("products", "add", "--id", id.ToString(), "--name", diamonds + " diamonds",
            "--diamonds", diamonds, "--usd", usd, "--cny", cny, "--order", "2", "--img", "gem_1", "--google-play-id", "gems" + diamonds);
        Assert.True(exit == 0, errors);
        return id;
    }

    private Task<JsonObject> Create(string uid, int product, int count = 1) =>
        rig.Api("Order.CreateOrder", new JsonObject { ["appId"] = "APP", ["pkgType"] = "desktop", ["udid"] = "dev", ["uid"] = uid, ["id"] = product, ["count"] = count, ["payType"] = "sandbox" });

    /// <summary>
    /// Not a plain read: the call hands over the account's paid orders and marks them delivered, so
    /// a test can see each order here only once.
    /// </summary>
    private Task<JsonObject> Deliver(string uid) =>
        rig.Api("Order.GetPayResult", new JsonObject { ["appId"] = "APP", ["pkgType"] = "desktop", ["udid"] = "dev", ["uid"] = uid });

    /// <summary>Pays an order on its checkout page as a tester would.</summary>
    private async Task<string> Pay(string checkoutUrl, string action = "pay")
    {
        // Only the path is kept, so the request goes to the rig whatever host the checkout URL
        // names. The page answers 200 for an order already settled too, so callers have to check
        // the returned text.
        var path = new Uri(checkoutUrl).AbsolutePath;
        var (status, body) = await rig.Post(path, ("action", action));
        Assert.Equal(HttpStatusCode.OK, status);
        return body;
    }

    [Fact]
    public async Task The_catalogue_lists_products_with_the_games_field_names()
    {
        var id = await AddProduct("300", "4.99", "30");
        var list = (await rig.Api("Order.GetList"))["P"]!.AsArray();
        // The catalogue also holds products from other tests, so this one is picked by its id.
        var p = list.Single(x => (int)x!["id"]! == id)!.AsObject();
        Assert.Equal("300 diamonds", (string?)p["name"]);
        // The option --diamonds 300 is served as a list with the one pair [1000,300].
        Assert.Equal("[[1000,300]]", p["payload"]!.ToJsonString());
        Assert.Equal(4.99, (double)p["usPrice"]!);
        Assert.Equal(30.0, (double)p["cnPrice"]!);
        Assert.Equal(2, (int)p["order"]!);
        Assert.Equal("gems300", (string?)p["googlePlayID"]);
        // A store id that was not given is sent as an empty string, not left out; a missing field
        // would read as null and fail here.
        Assert.Equal("", (string?)p["appStoreID"]);
        Assert.Equal("""{"name":"300 diamonds","desc":"","img":"gem_1","type":0}""", p["info"]!.ToJsonString());
    }

    [Fact]
    public async Task An_order_is_delivered_only_after_its_checkout_is_confirmed_and_only_once()
    {
        var id = await AddProduct();
        var uid = ServicesRig.Unique("buyer");
        var order = (await Create(uid, id, count: 3))["P"]!.AsObject();
        // Prices in the order are for the whole count: 0.99 * 3 = 2.97 and 6 * 3 = 18. The first
        // is compared to 6 decimals because it is a floating-point number.
        Assert.Equal(2.97, (double)order["usPrice"]!, 6);
        Assert.Equal(18.0, (double)order["cnPrice"]!);
        var url = (string)order["ext"]!["checkoutUrl"]!;
        Assert.EndsWith("/checkout/" + (string?)order["orderId"], url);

        // Asking before payment is no error; it just delivers nothing and leaves the order open.
        Assert.Empty((await Deliver(uid))["P"]!.AsArray());

        var page = await rig.Get(new Uri(url).AbsolutePath);
        Assert.Contains("TEST STORE", page);
        Assert.Contains("Confirm test payment", page);
        Assert.Contains("Payment confirmed", await Pay(url));
        Assert.Contains("already settled", await Pay(url));

        var delivered = (await Deliver(uid))["P"]!.AsArray();
        var d = Assert.Single(delivered)!.AsObject();
        // Unlike the prices, the payload is for a single unit and stays at 60; the 3 is sent
        // beside it as count.
        Assert.Equal("[[1000,60]]", d["payload"]!.ToJsonString());
        Assert.Equal(3, (int)d["count"]!);
        Assert.Equal((string?)order["orderId"], (string?)d["orderId"]);
        Assert.Empty((await Deliver(uid))["P"]!.AsArray());
        Assert.Empty((await Deliver("someone-else"))["P"]!.AsArray());
    }

    [Fact]
    public async Task The_order_state_says_paid_once_the_checkout_is_confirmed_and_only_to_its_account()
    {
        var id = await AddProduct();
        var uid = ServicesRig.Unique("poller");
        var order = (await Create(uid, id))["P"]!.AsObject();
        var orderId = (string)order["orderId"]!;
        // Only the account varies between calls, so a different answer for the same order can only
        // come from who asks.
        Task<JsonObject> State(string who) => rig.Api("Order.GetOrderState",
            new JsonObject { ["appId"] = "APP", ["pkgType"] = "desktop", ["udid"] = "dev", ["uid"] = who, ["orderId"] = orderId });

        Assert.False((bool)(await State(uid))["P"]!["paid"]!);
        await Pay((string)order["ext"]!["checkoutUrl"]!);
        var paid = (await State(uid))["P"]!.AsObject();
        Assert.True((bool)paid["paid"]!);
        Assert.Equal("paid", (string?)paid["state"]);
        // Still paid once delivered; unknown to anyone else, and for an order that does not exist.
        Assert.Single((await Deliver(uid))["P"]!.AsArray());
        Assert.True((bool)(await State(uid))["P"]!["paid"]!);
        Assert.NotNull((await State("someone-else"))["E"]);
        Assert.NotNull((await rig.Api("Order.GetOrderState", new JsonObject { ["uid"] = uid, ["orderId"] = "nope" }))["E"]);
    }

    [Fact]
    public async Task Fifty_racing_delivery_requests_deliver_a_paid_order_once()
    {
        var id = await AddProduct();
        var uid = ServicesRig.Unique("racer");
        await Pay((string)(await Create(uid, id))["P"]!["ext"]!["checkoutUrl"]!);
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => Deliver(uid)));
        // Requests that lose the race get an empty list and no error, so the lists of all 50
        // replies together hold exactly one order.
        Assert.All(replies, r => Assert.Null(r["E"]));
        Assert.Equal(1, replies.Sum(r => r["P"]!.AsArray().Count));
    }

    [Fact]
    public async Task A_cancelled_order_cannot_be_paid_or_delivered()
    {
        var id = await AddProduct();
        var uid = ServicesRig.Unique("quitter");
        var url = (string)(await Create(uid, id))["P"]!["ext"]!["checkoutUrl"]!;
        // Cancelling settles the order just as paying does, so the later payment is turned away
        // and nothing becomes deliverable.
        Assert.Contains("cancelled", await Pay(url, "cancel"));
        Assert.Contains("already settled", await Pay(url));
        Assert.Empty((await Deliver(uid))["P"]!.AsArray());
    }

    /// <summary>
    /// A product id that is absent and one that is not a number get the same text. The counts 0 and
    /// 100 lie just outside the allowed 1 to 99.
    /// </summary>
    [Theory]
    [InlineData("""{"uid":"u","id":999999999}""", "No such product")]
    [InlineData("""{"uid":"u"}""", "Missing product id")]
    [InlineData("""{"uid":"u","id":"abc"}""", "Missing product id")]
    [InlineData("""{"id":1}""", "Missing uid")]
    [InlineData("""{"uid":"u","id":1,"count":0}""", "count must be 1 to 99")]
    [InlineData("""{"uid":"u","id":1,"count":100}""", "count must be 1 to 99")]
    public async Task Orders_that_cannot_be_made_are_refused(string p, string error)
    {
        var reply = await rig.PostJson("/api", ("A", "Order.CreateOrder"), ("P", p));
        Assert.Equal(error, (string?)reply["E"]);
    }

    /// <summary>
    /// One id of plain hex digits, one with encoded slashes that spells a file path, and one with
    /// SQL-like text: each is simply an order that does not exist.
    /// </summary>
    [Theory]
    [InlineData("/checkout/0123456789abcdef0123456789abcdef")]
    [InlineData("/checkout/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/checkout/'%20OR%201=1--")]
    public async Task Unknown_checkout_pages_say_so(string path)
    {
        // The raw client is used because the 404 status matters here as well as the text.
        using var http = rig.Http();
        var reply = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, reply.StatusCode);
        Assert.Contains("No such order", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_removed_product_leaves_the_catalogue_and_cannot_be_ordered()
    {
        var id = await AddProduct();
        Assert.Equal(0, (await rig.Admin("products", "remove", "--id", id.ToString())).Code);
        Assert.DoesNotContain((await rig.Api("Order.GetList"))["P"]!.AsArray(), p => (int)p!["id"]! == id);
        Assert.Equal("No such product", (string?)(await Create("u", id))["E"]);
    }

    [Fact]
    public async Task The_checkout_page_escapes_what_it_shows()
    {
        // AddProduct builds the name from the diamonds, so this test adds its product itself to
        // put markup in the name.
        var id = Random.Shared.Next(1000, int.MaxValue);
        await rig.Admin("products", "add", "--id", id.ToString(), "--name", "<script>alert(1)</script>", "--diamonds", "1", "--usd", "1", "--cny", "1");
        var url = (string)(await Create("u", id))["P"]!["ext"]!["checkoutUrl"]!;
        var page = await rig.Get(new Uri(url).AbsolutePath);
        Assert.DoesNotContain("<script>", page);
        Assert.Matches(ScriptEscaped(), page);
    }

    /// <summary>
    /// HTML encoders may write the angle brackets as named or as numeric entities, and either form
    /// is accepted. The generated method is the reason the class is partial.
    /// </summary>
    [GeneratedRegex("&lt;script&gt;|&#x3C;script&#x3E;")]
    private static partial Regex ScriptEscaped();
}
