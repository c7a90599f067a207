/*
 * Builds the server's HTML pages as strings, without a template engine. Page sets the protective
 * headers, then wraps the caller's body in a fixed head, style block and heading. It encodes the
 * title and banner itself through E, but the body goes in as given.
 */
using System.Text;
using System.Text.Encodings.Web;

namespace Salvo.Services;

/// <summary>The few server-rendered pages. Everything that came from outside goes through <see cref="E"/>.</summary>
internal static class Html
{
    public static string E(string? text) => HtmlEncoder.Default.Encode(text ?? "");

    /// <summary>
    /// Callers must pass each outside value inside body through E first, as it is appended raw; a
    /// null banner leaves the banner out.
    /// </summary>
    public static IResult Page(HttpContext context, string title, string body, int status = StatusCodes.Status200OK, string? banner = null)
    {
        var h = context.Response.Headers;
        // Scripts are blocked altogether. The inline style block and forms posting back to this
        // server work only because of their own entries here.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self'; form-action 'self'; frame-ancestors 'none'";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
        var b = new StringBuilder();
        b.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">");
        b.Append("<title>").Append(E(title)).Append("</title><style>");
        b.Append("body{font-family:sans-serif;max-width:36em;margin:2em auto;padding:0 1em;color:#222}");
        b.Append(".banner{background:#c62828;color:#fff;padding:.6em 1em;font-weight:bold;border-radius:4px}");
        b.Append("label{display:block;margin:.6em 0 .2em}input,textarea{width:100%;padding:.4em;box-sizing:border-box}");
        b.Append("button{margin-top:1em;padding:.5em 1.2em;font-size:1em}.err{color:#c62828}.ok{color:#2e7d32}");
        b.Append("table{border-collapse:collapse}td{padding:.2em .8em .2em 0}");
        b.Append("</style></head><body>");
        if (banner != null) b.Append("<p class=\"banner\">").Append(E(banner)).Append("</p>");
        b.Append("<h1>").Append(E(title)).Append("</h1>").Append(body).Append("</body></html>");
        return Results.Text(b.ToString(), "text/html; charset=utf-8", Encoding.UTF8, status);
    }
}
