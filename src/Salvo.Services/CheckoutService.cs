/*
 * Shows an order as a web page and lets a tester settle it. Show and Confirm both look the order
 * up and end in Render, which draws the page or a 404. Confirm first asks the store to move the
 * order from Created to Paid or Cancelled, and that stored status is what BackendService reports
 * to the game. BackendService takes the page's address from Url.
 */
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>
/// The sandbox store: one page per order where a tester confirms or cancels a pretend payment.
/// The order id is 128 random bits, so knowing the address is what allows paying the order.
/// </summary>
internal static class CheckoutService
{
    /// <summary>
    /// Ends with a slash because the routes, Url and the form's action append the order id
    /// directly.
    /// </summary>
    public const string Path = "/checkout/";
    public const string Banner = "TEST STORE — sandbox checkout, no real money is taken";

    public static void Map(WebApplication app)
    {
        app.MapGet(Path + "{orderId}", Show);
        app.MapPost(Path + "{orderId}", Confirm);
    }

    public static string Url(HttpContext http, ServiceOptions options, string orderId)
    {
        // A configured public address wins, with its trailing slash cut because Path begins with
        // one. Without it the address is built from the scheme and host of the current request.
        var root = options.PublicUrl.Length > 0 ? options.PublicUrl.TrimEnd('/') : $"{http.Request.Scheme}://{http.Request.Host}";
        return root + Path + orderId;
    }

    /// <summary>
    /// 32 lower-case hex digits make the 128 bits. Other text is treated as no order, without a
    /// store lookup.
    /// </summary>
    private static bool IsOrderId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    private static async Task<IResult> Show(HttpContext http, string orderId, IServiceStore store) =>
        await Render(http, IsOrderId(orderId) ? await store.FindOrderAsync(orderId) : null, null);

    private static async Task<IResult> Confirm(HttpContext http, string orderId, IServiceStore store, TimeProvider clock)
    {
        var order = IsOrderId(orderId) ? await store.FindOrderAsync(orderId) : null;
        if (order == null) return await Render(http, null, null);
        var form = await Inputs.FormAsync(http.Request);
        // Only the exact value "cancel" cancels; otherwise the pay branch is taken.
        var cancel = form?.Field("action") == "cancel";
        // The move names Created as the expected status, so an order is settled once. A second
        // click or another open tab gets false and the note that it was already settled.
        var moved = await store.MoveOrderAsync(orderId, OrderStatus.Created, cancel ? OrderStatus.Cancelled : OrderStatus.Paid, clock.GetUtcNow().ToUnixTimeSeconds());
        var note = moved
            ? cancel ? "The order is cancelled. You can close this page." : "Payment confirmed. Return to the game: your goods arrive there."
            : "This order was already settled.";
        // The order is read again because the copy above still has the status from before the
        // move, and Render would show its buttons again.
        return await Render(http, await store.FindOrderAsync(orderId), note);
    }

    /// <summary>
    /// Builds the page for both handlers. A null order gives the 404 page, and a null note leaves
    /// out the message line. Text values pass through Html.E before they enter the markup.
    /// </summary>
    private static Task<IResult> Render(HttpContext http, OrderRow? order, string? note)
    {
        if (order == null)
            return Task.FromResult(Html.Page(http, "Checkout", "<p class=\"err\">No such order.</p>", StatusCodes.Status404NotFound, Banner));
        var body = note != null ? $"<p class=\"ok\">{Html.E(note)}</p>" : "";
        body += $"""
            <table><tr><td>Product</td><td>{Html.E(order.ProductName)}</td></tr>
            <tr><td>Quantity</td><td>{order.Count}</td></tr>
            <tr><td>Price</td><td>$ {Catalogue.PriceText(order.UsCents)} / ￥ {Catalogue.PriceText(order.CnCents)}</td></tr>
            <tr><td>Order</td><td>{Html.E(order.OrderId)}</td></tr>
            <tr><td>Status</td><td id="status">{Html.E(order.Status)}</td></tr></table>
            """;
        // The buttons appear only while the order is still open; a settled one shows just the
        // table.
        if (order.Status == OrderStatus.Created)
            body += $"""
                <form method="post" action="{Path}{Html.E(order.OrderId)}">
                <button type="submit" name="action" value="pay">Confirm test payment</button>
                <button type="submit" name="action" value="cancel">Cancel</button></form>
                """;
        return Task.FromResult(Html.Page(http, "Checkout", body, banner: Banner));
    }
}
