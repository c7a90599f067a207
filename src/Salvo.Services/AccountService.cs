/*
 * Serves the account endpoints: Map binds each path to a handler, and the handlers answer the game
 * with JSON replies and a browser with HTML pages. The sign-in handlers share one course: rate
 * gate, form reading, finding or adding the account in the store, then SignedIn, which issues a
 * token. The password page posts to Reset, which replaces the hash and revokes the account's
 * tokens, while the user centre finds its account by token. The class keeps no state of its own;
 * store, options, clock and gates come in as handler parameters. Names are looked up in lower
 * case, so a find and an add must lower them alike.
 */
using System.Text.Json.Nodes;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>The account service: visitor, name and registration sign-in, its web pages and the user centre.</summary>
internal static class AccountService
{
    public const string VisitorPath = "/ucenter/user/login_with_visitor";
    public const string LoginPath = "/ucenter/user/login_with_username";
    public const string RegisterPath = "/ucenter/user/register_with_username";
    public const string ResetPagePath = "/ucenter/user/reset_password.html";
    /// <summary>
    /// Used both for the POST route and as the form's action in ResetPage, so changing the constant
    /// moves the two together.
    /// </summary>
    public const string ResetPath = "/ucenter/user/reset_password";
    public const string LicensePath = "/ucenter/user/license.html";
    public const string UserCentrePath = "/user/my.html";

    // Reply codes: 0 is success for the game; the others only need to differ from it.
    public const int BadInput = 1, WrongLogin = 2, NameTaken = 3;

    /// <summary>
    /// The handlers' store, options, clock and gates are filled in by type from the app's services,
    /// so these must be registered before the app is built.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost(VisitorPath, Visitor);
        app.MapPost(LoginPath, Login);
        app.MapPost(RegisterPath, Register);
        // The lambda pins both messages to null. Mapped directly, ResetPage would have its string
        // parameters bound from the query.
        app.MapGet(ResetPagePath, (HttpContext c) => ResetPage(c, null, null));
        app.MapPost(ResetPath, Reset);
        app.MapGet(LicensePath, License);
        app.MapGet(UserCentrePath, UserCentre);
    }

    private sealed record Common(string AppId, string Device, string Version);

    /// <summary>
    /// Null means a field did not fit in 128. Emptiness is left to the callers: Visitor refuses an
    /// empty device, Register stores null for one.
    /// </summary>
    private static Common? ReadCommon(IFormCollection form)
    {
        var c = new Common(form.Field("appid"), form.Field("device"), form.Field("version"));
        return Inputs.Fits(128, c.AppId, c.Device, c.Version) ? c : null;
    }

    /// <summary>The sign-in form; null when it is not a form or its common fields do not fit.</summary>
    private static async Task<(Common Common, string Username, string Password)?> ReadCredentials(HttpContext http)
    {
        var form = await Inputs.FormAsync(http.Request);
        if (form == null || ReadCommon(form) is not { } common) return null;
        // The password is taken as typed: spaces are characters of it.
        return (common, form.Field("username"), form["pwd"].FirstOrDefault() ?? "");
    }

    /// <summary>
    /// Finds the device's account or creates one, so repeated visitor sign-ins return to the same
    /// account with a new password each time.
    /// </summary>
    private static async Task<IResult> Visitor(HttpContext http, IServiceStore store, ServiceOptions options, TimeProvider clock, RateGates gates)
    {
        // The gate is asked first, so a refused request costs no form reading, hashing or store
        // access.
        if (!gates.Login(http)) return TooMany();
        var form = await Inputs.FormAsync(http.Request);
        if (form == null) return Replies.AccountFail(BadInput, "Expected a form");
        var common = ReadCommon(form);
        if (common == null || common.Device.Length == 0) return Replies.AccountFail(BadInput, "Missing device");
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var account = await store.FindVisitorAsync(common.Device);
        // A visitor account belongs to its device; each visitor sign-in hands the device a fresh
        // password for its later automatic sign-ins, since only a hash of the old one is kept.
        var password = Secrets.NewPassword();
        // Computed once and used for both the new row and the comparison further down, which tells
        // a row created here from one that was found.
        var hash = Secrets.HashPassword(password);
        if (account == null)
        {
            var openId = Secrets.NewId();
            // The name is the prefix plus the id's first 8 characters, 8 + 8 = 16 in all, so the
            // id must have at least 8. Register refuses names with this prefix.
            var created = new AccountRow
            {
                OpenId = openId,
                AppId = common.AppId,
                Username = "visitor_" + openId[..8],
                PasswordHash = hash,
                Device = common.Device,
                IsVisitor = true,
                CreatedAt = now,
            };
            // A refused add leads to a second lookup, which picks up the row the other request
            // wrote. If that finds nothing either, the request fails instead of going on without
            // an account.
            if (await store.AddAccountAsync(created, created.Username.ToLowerInvariant())) account = created;
            else account = await store.FindVisitorAsync(common.Device); // another request of this device won
            if (account == null) return Replies.AccountFail(BadInput, "Could not create the visitor account");
        }
        // A row created above already holds this hash and needs no write. A found row holds an
        // older one, and without the write the password sent back would not verify at the next
        // sign-in.
        if (account.PasswordHash != hash) await store.SetPasswordHashAsync(account.Id, hash);
        return await SignedIn(store, options, account, password, now);
    }

    private static async Task<IResult> Login(HttpContext http, IServiceStore store, ServiceOptions options, TimeProvider clock, RateGates gates)
    {
        if (!gates.Login(http)) return TooMany();
        if (await ReadCredentials(http) is not { } given) return Replies.AccountFail(BadInput, "Bad request");
        var (_, username, password) = given;
        // Only emptiness and a limit of 64 are checked here, not the registration rules, so
        // generated visitor passwords are not held to PasswordRule.
        if (username.Length == 0 || password.Length == 0 || !Inputs.Fits(64, username, password))
            return Replies.AccountFail(BadInput, "Missing user name or password");
        var account = await store.FindAccountAsync(username.ToLowerInvariant());
        // Verification runs even when no account was found, with a null hash, and an unknown name
        // gets the same reply as a wrong password.
        if (!Secrets.VerifyPassword(account?.PasswordHash, password, out var rehash) || account == null)
            return Replies.AccountFail(WrongLogin, "Wrong user name or password");
        // The hash can be renewed at this point because the plain password is at hand and has just
        // been verified.
        if (rehash) await store.SetPasswordHashAsync(account.Id, Secrets.HashPassword(password));
        return await SignedIn(store, options, account, password, clock.GetUtcNow().ToUnixTimeSeconds());
    }

    private static async Task<IResult> Register(HttpContext http, IServiceStore store, ServiceOptions options, TimeProvider clock, RateGates gates)
    {
        if (!gates.Register(http)) return TooMany();
        if (await ReadCredentials(http) is not { } given) return Replies.AccountFail(BadInput, "Bad request");
        var (common, username, password) = given;
        if (!Secrets.UsernameRule().IsMatch(username)) return Replies.AccountFail(BadInput, "User name must be 6 to 16 letters, digits or _");
        if (!Secrets.PasswordRule().IsMatch(password)) return Replies.AccountFail(BadInput, "Password must be 6 to 16 characters");
        // Keeps players out of the names Visitor generates. Case is ignored, so "Visitor_abc" is
        // refused too, although it passes the user name rule.
        if (username.StartsWith("visitor_", StringComparison.OrdinalIgnoreCase)) return Replies.AccountFail(NameTaken, "User name taken");
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var account = new AccountRow
        {
            OpenId = Secrets.NewId(),
            AppId = common.AppId,
            Username = username,
            PasswordHash = Secrets.HashPassword(password),
            Device = common.Device.Length > 0 ? common.Device : null,
            IsVisitor = false,
            CreatedAt = now,
        };
        // The add itself decides whether the name is free; there is no lookup before it. The name
        // is kept as typed and its lower-case form passed beside it, so "PlayerOne" and
        // "playerone" share one key. SignedIn reads the Id from this same object, so the add has
        // to fill it in.
        if (!await store.AddAccountAsync(account, username.ToLowerInvariant())) return Replies.AccountFail(NameTaken, "User name taken");
        return await SignedIn(store, options, account, password, now);
    }

    /// <summary>
    /// Issues a token. The reply carries the password the device should keep for its automatic
    /// sign-in: the one it just sent, or a visitor's fresh one. It is never stored or logged here.
    /// </summary>
    private static async Task<IResult> SignedIn(IServiceStore store, ServiceOptions options, AccountRow account, string password, long now)
    {
        var token = Secrets.NewToken();
        // The store gets only the digest; the plain token leaves in the reply, and UserCentre
        // digests what it receives to find the row. Expiry is in Unix seconds: 30 token days add
        // 30 × 86400 = 2,592,000.
        await store.AddTokenAsync(Secrets.TokenDigest(token), account.Id, now, now + options.TokenDays * 86400L);
        return Replies.AccountOk(new JsonObject
        {
            ["username"] = account.Username,
            ["password"] = password,
            ["open_id"] = account.OpenId,
            ["token"] = token,
        });
    }

    private static IResult TooMany() =>
        Replies.Json(Replies.Refusal("Too many attempts, try again in a minute"), StatusCodes.Status429TooManyRequests);

    /// <summary>
    /// Draws the form with at most one message above it: an error gives status 400, success or a
    /// first visit 200.
    /// </summary>
    private static IResult ResetPage(HttpContext http, string? error, string? done)
    {
        var body = "";
        if (error != null) body += $"<p class=\"err\">{Html.E(error)}</p>";
        if (done != null) body += $"<p class=\"ok\">{Html.E(done)}</p>";
        body += $"""
            <p>Change the password of your game account. Signing in with the new password signs you out everywhere else.
            If you have forgotten your password, write to us through the feedback page in the game.</p>
            <form method="post" action="{ResetPath}">
            <label for="u">User name</label><input id="u" name="username" maxlength="16" autocomplete="username">
            <label for="o">Current password</label><input id="o" name="pwd" type="password" maxlength="16" autocomplete="current-password">
            <label for="n">New password</label><input id="n" name="new_pwd" type="password" maxlength="16" autocomplete="new-password">
            <label for="r">New password again</label><input id="r" name="new_pwd2" type="password" maxlength="16" autocomplete="new-password">
            <button type="submit">Change password</button></form>
            """;
        return Html.Page(http, "Change password", body, error != null ? StatusCodes.Status400BadRequest : StatusCodes.Status200OK);
    }

    /// <summary>
    /// The current password is the proof here, not a token. Attempts pass the same gate as
    /// sign-ins, and the cheap form checks come before the lookup and hashing.
    /// </summary>
    private static async Task<IResult> Reset(HttpContext http, IServiceStore store, RateGates gates)
    {
        if (!gates.Login(http)) return Html.Page(http, "Change password", "<p class=\"err\">Too many attempts, try again in a minute.</p>", StatusCodes.Status429TooManyRequests);
        var form = await Inputs.FormAsync(http.Request);
        if (form == null) return ResetPage(http, "Please fill in the form.", null);
        var username = form.Field("username");
        var old = form["pwd"].FirstOrDefault() ?? "";
        var fresh = form["new_pwd"].FirstOrDefault() ?? "";
        if (fresh != (form["new_pwd2"].FirstOrDefault() ?? "")) return ResetPage(http, "The two new passwords differ.", null);
        if (!Secrets.PasswordRule().IsMatch(fresh)) return ResetPage(http, "The new password must be 6 to 16 characters.", null);
        if (!Inputs.Fits(64, username, old)) return ResetPage(http, "Wrong user name or password.", null);
        var account = await store.FindAccountAsync(username.ToLowerInvariant());
        // The rehash hint is dropped because the hash is replaced right after.
        if (!Secrets.VerifyPassword(account?.PasswordHash, old, out _) || account == null) return ResetPage(http, "Wrong user name or password.", null);
        await store.SetPasswordHashAsync(account.Id, Secrets.HashPassword(fresh));
        // Revoking comes after the new hash is stored. The other way round, the old password could
        // still obtain a token between the two steps, and that token would outlive the change.
        await store.RevokeTokensAsync(account.Id);
        return ResetPage(http, null, "Your password is changed. Sign in again in the game.");
    }

    /// <summary>
    /// Fixed text that lists the data kept about an account, so a change to what AccountRow stores
    /// may call for a change here.
    /// </summary>
    private static IResult License(HttpContext http) => Html.Page(http, "User agreement", """
        <p>By creating an account you agree that we keep your user name, a salted hash of your password, the
        identifier of your device and the time you signed up, for as long as the account exists, to sign you in
        and to deliver what you bought. We never show your password to anyone and never sell your data.</p>
        <p>You may ask us through the feedback page in the game to delete your account at any time.</p>
        <p>Purchases are delivered to the account that made them. Redeem codes can be used once per account.</p>
        """);

    /// <summary>The user centre: query field "data" = {"appid", "device", "openid", "token", "username", "redirect"}.</summary>
    private static async Task<IResult> UserCentre(HttpContext http, IServiceStore store, TimeProvider clock)
    {
        // Missing or unreadable data leaves token and id empty, which ends at the expired sign-in
        // page below, not in an exception.
        var data = Inputs.ParseObject(http.Request.Query.Field("data"));
        var token = data?.Text("token") ?? "";
        var openId = data?.Text("openid") ?? "";
        // An empty token or one over 128 characters is never digested or looked up. The current
        // time goes with the digest because tokens are stored with an expiry.
        var account = token.Length is > 0 and <= 128
            ? await store.FindTokenAccountAsync(Secrets.TokenDigest(token), clock.GetUtcNow().ToUnixTimeSeconds())
            : null;
        // The token must belong to the player id sent with it; a mismatch gets the same page as an
        // unknown token.
        if (account == null || account.OpenId != openId)
            return Html.Page(http, "Your account", "<p class=\"err\">Your sign-in has expired. Sign in again in the game, then open the user centre once more.</p>", StatusCodes.Status401Unauthorized);
        // The date is in UTC, and the invariant culture keeps the server's locale from changing
        // its calendar.
        var since = DateTimeOffset.FromUnixTimeSeconds(account.CreatedAt).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        var kind = account.IsVisitor ? "Visitor account (tied to this device)" : "Account";
        return Html.Page(http, "Your account", $"""
            <table><tr><td>User name</td><td>{Html.E(account.Username)}</td></tr>
            <tr><td>Kind</td><td>{Html.E(kind)}</td></tr>
            <tr><td>Player id</td><td>{Html.E(account.OpenId)}</td></tr>
            <tr><td>Member since</td><td>{Html.E(since)}</td></tr></table>
            <p><a href="{ResetPagePath}">Change password</a> · <a href="{LicensePath}">User agreement</a></p>
            """);
    }
}
