/*
 * Lets a player send the studio a message and read the replies, on one path that answers both GET
 * and POST. Both handlers first resolve the app, device and account ids through Owner, from the
 * query on GET and from hidden form fields on POST, and answer 400 without touching the store if
 * that fails. Both then end in Render, which reads the stored conversation and builds the page.
 * The ids are the only key to a conversation, so they must survive each round trip unchanged.
 */
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>The feedback page, "/feedback?appId=…&amp;udid=…&amp;uid=…": a message form and the studio's replies.</summary>
internal static class FeedbackService
{
    public const string Path = "/feedback";
    public const int MaxMessage = 2000;

    public static void Map(WebApplication app)
    {
        app.MapGet(Path, Show);
        app.MapPost(Path, Send);
    }

    /// <summary>
    /// Null means refused. An empty udid is refused, while an empty appId or uid passes; each may
    /// hold up to 128 characters and no control characters.
    /// </summary>
    private static (string AppId, string Udid, string Uid)? Owner(string appId, string udid, string uid) =>
        udid.Length > 0 && Inputs.Fits(128, appId, udid, uid) ? (appId, udid, uid) : null;

    private static async Task<IResult> Show(HttpContext http, IServiceStore store)
    {
        var q = http.Request.Query;
        if (Owner(q.Field("appId"), q.Field("udid"), q.Field("uid")) is not { } owner)
            return Html.Page(http, "Feedback", "<p class=\"err\">Open this page from the game.</p>", StatusCodes.Status400BadRequest);
        return await Render(http, store, owner, null);
    }

    private static async Task<IResult> Send(HttpContext http, IServiceStore store, TimeProvider clock)
    {
        var form = await Inputs.FormAsync(http.Request);
        if (form == null || Owner(form.Field("appId"), form.Field("udid"), form.Field("uid")) is not { } owner)
            return Html.Page(http, "Feedback", "<p class=\"err\">Open this page from the game.</p>", StatusCodes.Status400BadRequest);
        var message = form.Field("message");
        var contact = form.Field("contact");
        // Field has trimmed the text, so a message of blanks counts as empty. Fits is not used on
        // the message because it refuses control characters, which include line breaks; only NUL
        // is barred, which PostgreSQL text cannot hold.
        if (message.Length == 0 || message.Length > MaxMessage || !Inputs.Fits(200, contact) || message.Contains('\0', StringComparison.Ordinal))
            return await Render(http, store, owner, $"<p class=\"err\">Write a message of at most {MaxMessage} characters.</p>", StatusCodes.Status400BadRequest);
        await store.AddFeedbackAsync(new FeedbackRow
        {
            AppId = owner.AppId, Udid = owner.Udid, Uid = owner.Uid, Message = message, Contact = contact,
            CreatedAt = clock.GetUtcNow().ToUnixTimeSeconds(),
        });
        return await Render(http, store, owner, "<p class=\"ok\">Thank you! We read every message.</p>");
    }

    private static async Task<IResult> Render(HttpContext http, IServiceStore store, (string AppId, string Udid, string Uid) o, string? note, int status = 200)
    {
        // Read after Send has stored its row, so a new message shows up at once.
        var earlier = await store.ListFeedbackAsync(o.AppId, o.Udid, o.Uid);
        // Showing the page is what counts as seeing the replies, even on a refused post.
        await store.MarkRepliesSeenAsync(o.AppId, o.Udid, o.Uid);
        var body = note ?? "";
        body += $"""
            <form method="post" action="{Path}">
            <input type="hidden" name="appId" value="{Html.E(o.AppId)}"><input type="hidden" name="udid" value="{Html.E(o.Udid)}"><input type="hidden" name="uid" value="{Html.E(o.Uid)}">
            <label for="m">Your message</label><textarea id="m" name="message" rows="6" maxlength="{MaxMessage}"></textarea>
            <label for="c">How to reach you (optional)</label><input id="c" name="contact" maxlength="200">
            <button type="submit">Send</button></form>
            """;
        foreach (var f in earlier.Reverse())
        {
            body += $"<hr><p><b>You:</b> {Html.E(f.Message)}</p>";
            if (f.Reply != null) body += $"<p><b>Reply:</b> {Html.E(f.Reply)}</p>";
        }
        return Html.Page(http, "Feedback", body, status);
    }
}
