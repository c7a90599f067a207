/*
 * Starts a separate server process for each test case, drives it over HTTP through the
 * form-encoded `/api` endpoint and checks the JSON replies. One test adds a code and a product
 * with the admin command while the server runs, then redeems, orders, pays and collects in that
 * order, since each step needs the one before. The other sends a body over a configured limit.
 * Disposing the host kills the process and deletes its data folder.
 */
using System.Text.Json.Nodes;

namespace Salvo.EndToEnd.Tests;

/// <summary>The built server process and its admin command working together, as the window tests use them.</summary>
public sealed class ServicesHostTests
{
    /// <summary>
    /// Returns the whole reply without checking the HTTP status, so callers pick out "P" themselves
    /// and a refused call shows up only there.
    /// </summary>
    private static async Task<JsonObject> Api(HttpClient http, string baseUrl, string action, JsonObject p)
    {
        using var form = new FormUrlEncodedContent([new("A", action), new("P", p.ToJsonString())]);
        using var reply = await http.PostAsync(baseUrl + "/api", form);
        return JsonNode.Parse(await reply.Content.ReadAsStringAsync())!.AsObject();
    }

    [Fact]
    public async Task Codes_and_products_added_by_the_admin_command_reach_the_running_server()
    {
        using var host = ServicesHost.Start();
        host.AddRedeemCode("WELCOME", diamonds: 50, coins: 1000);
        host.AddProduct(1, "60 diamonds", 60, 0.99m, 6m);
        using var http = new HttpClient();

        // Added as "WELCOME" but sent as "welcome", so this also requires matching to ignore case.
        var redeem = await Api(http, host.BaseUrl, "Client.UseRedeemCode", new JsonObject { ["uid"] = "player", ["code"] = "welcome", ["lang"] = "en" });
        Assert.Equal("""[["diamond",50],["coin",1000]]""", redeem["P"]!.ToJsonString());

        var order = (await Api(http, host.BaseUrl, "Order.CreateOrder", new JsonObject { ["uid"] = "player", ["id"] = 1, ["count"] = 1 }))["P"]!;
        var checkout = (string)order["ext"]!["checkoutUrl"]!;
        Assert.StartsWith(host.BaseUrl + "/checkout/", checkout);
        Assert.Contains("Payment confirmed", host.ConfirmCheckout(checkout));
        var delivered = (await Api(http, host.BaseUrl, "Order.GetPayResult", new JsonObject { ["uid"] = "player" }))["P"]!.AsArray();
        Assert.Equal("[[1000,60]]", Assert.Single(delivered)!["payload"]!.ToJsonString());

        var visitor = await http.PostAsync(host.BaseUrl + "/ucenter/user/login_with_visitor",
            new FormUrlEncodedContent([new("appid", "APP"), new("device", "desk-1"), new("version", "1000000")]));
        var data = JsonNode.Parse(await visitor.Content.ReadAsStringAsync())!["data"]!;
        // Puts the token in a query string, where logging the request's URL would expose it.
        await http.GetAsync(host.BaseUrl + "/user/my.html?data=" + Uri.EscapeDataString(
            new JsonObject { ["openid"] = (string?)data["open_id"], ["token"] = (string?)data["token"] }.ToJsonString()));
        // Server output arrives through asynchronous handlers; without the pause, the absence
        // checks could pass before a late line is captured.
        Thread.Sleep(200);
        Assert.DoesNotContain((string)data["password"]!, host.Output);
        Assert.DoesNotContain((string)data["token"]!, host.Output);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_real_server_refuses_oversized_bodies_with_or_without_a_length(bool chunked)
    {
        using var host = ServicesHost.Start(new Dictionary<string, string> { ["Salvo:MaxBodyBytes"] = "4096" });
        using var http = new HttpClient();
        // 18 + 20,000 ASCII characters make 20,018 bytes, well over the 4096 limit.
        using var content = new StringContent("A=Client.Report&P=" + new string('x', 20_000), System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, host.BaseUrl + "/api") { Content = content };
        // Chunked sending omits Content-Length, so the server can detect the excess only while
        // reading.
        if (chunked) request.Headers.TransferEncodingChunked = true;
        using var reply = await http.SendAsync(request);
        Assert.Equal(System.Net.HttpStatusCode.RequestEntityTooLarge, reply.StatusCode);
        Assert.Equal("Request too large", (string?)JsonNode.Parse(await reply.Content.ReadAsStringAsync())!["E"]);
    }
}
