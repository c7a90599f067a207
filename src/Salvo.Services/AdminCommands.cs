/*
 * Runs one studio command from the command line and prints its result. The public RunAsync lets
 * Split sort the arguments into words, options and store settings, builds the store, brings its
 * schema up to date and hands over to the private RunAsync, which picks a case by the first two
 * words and returns the text to print. Bad input is reported by throwing UsageException from
 * wherever it is noticed. The public RunAsync turns that into a message, the usage text and exit
 * code 2.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>
/// The studio's commands, run against the same storage as the server:
/// <c>dotnet run --project src/Salvo.Services -- codes add SPRING50 --diamond 50 --expires 2027-03-31</c>.
/// </summary>
internal static class AdminCommands
{
    /// <summary>
    /// First words that IsCommand recognises. A new group needs its word here as well as a case in
    /// the switch of the private RunAsync. "help" has no case there because it is answered before a
    /// store is created.
    /// </summary>
    private static readonly string[] Groups = ["migrate", "codes", "products", "adverts", "config", "updates", "feedback", "accounts", "help"];

    public const string Usage = """
        Usage: Salvo.Services [--data-dir DIR | --postgres CONNECTION] COMMAND ...
          migrate                                  bring the schema up to date
          codes add CODE [--diamond N] [--coin N] [--reward KIND:N]... [--expires YYYY-MM-DD|never]
                         [--max-uses N] [--app APPID]
          codes list
          products add --id N --name NAME (--diamonds N | --payload JSON) --usd PRICE --cny PRICE
                       [--order N] [--desc TEXT] [--img SPRITE] [--type consumable|nonconsumable]
                       [--google-play-id ID] [--app-store-id ID]
          products list | products remove --id N
          adverts add --type install|view --url URL --img URL [--app APPID]
          adverts list | adverts remove --id N
          config set [--app APPID] JSON            remote configuration handed out with every report
          updates add --version N --url URL [--app APPID] [--notes TEXT]
          feedback list | feedback reply ID TEXT
          accounts reset-password USERNAME         prints a new password for the player
        Without a command the server runs (pass --urls http://127.0.0.1:5080).
        """;

    public static bool IsCommand(string word) => Groups.Contains(word);

    /// <summary>
    /// Carries a message meant for the operator. Throwing it ends the command with exit code 2, so
    /// it also serves for refusals by the store, such as a code that exists already.
    /// </summary>
    private sealed class UsageException(string message) : Exception(message);

    /// <summary>
    /// Returns 0 after printing the result to output, or 2 after writing the message and the usage
    /// text to errors. Other exceptions, for example from the database, are not caught here and
    /// reach the caller. The arguments must hold at least one positional word, since words[0] is
    /// read straight away.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        try
        {
            var (words, options, settings) = Split(args);
            if (words[0] == "help") { await output.WriteLineAsync(Usage); return 0; }
            // Later sources win, so a setting on the command line overrides the same one from the
            // environment. Switches maps the short option names to configuration keys.
            var configuration = new ConfigurationBuilder()
                .AddEnvironmentVariables()
                .AddCommandLine(settings, ServiceOptions.Switches)
                .Build();
            var store = ServiceOptions.From(configuration).CreateStore();
            // The schema is migrated before whichever command follows, which is why the "migrate"
            // case has nothing left to do but report.
            await store.MigrateAsync();
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            var text = await RunAsync(store, words, options, now);
            await output.WriteLineAsync(text);
            return 0;
        }
        catch (UsageException e)
        {
            await errors.WriteLineAsync(e.Message);
            await errors.WriteLineAsync(Usage);
            return 2;
        }
    }

    /// <summary>Positional words, command options (repeatable) and the settings the store is built from.</summary>
    private static (List<string> Words, Dictionary<string, List<string>> Options, string[] Settings) Split(string[] args)
    {
        var words = new List<string>();
        var options = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var settings = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Only a double dash marks an option, so a word with a single dash, such as -5, counts
            // as positional.
            if (!a.StartsWith("--", StringComparison.Ordinal)) { words.Add(a); continue; }
            // Each option takes exactly one value, and the value cannot itself begin with two
            // dashes: "--desc --new" is refused with "--desc needs a value". A negative number
            // passes, as in "--order -5".
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new UsageException($"{a} needs a value");
            // Moving i forward consumes the value, which would otherwise be read again as a
            // positional word.
            var value = args[++i];
            // Store switches and names with a colon, the form of nested configuration keys, go to
            // the configuration with their dashes kept. The rest are options for the command and
            // are stored without the dashes.
            if (ServiceOptions.Switches.ContainsKey(a) || a.Contains(':', StringComparison.Ordinal)) settings.AddRange([a, value]);
            else
            {
                // Repeated options gather in one list in the order given: "--diamond 5 --diamond
                // 10" gives "diamond" the values 5 and 10. "codes add" reads them all, while Opt
                // takes the last.
                if (!options.TryGetValue(a[2..], out var list)) options[a[2..]] = list = [];
                list.Add(value);
            }
        }
        return (words, options, settings.ToArray());
    }

    /// <summary>
    /// Carries out one command against a store that is already migrated. The result comes back as
    /// text and refusals as UsageException, so no case writes to the console itself. The local
    /// functions below read words and options and refuse missing or malformed ones.
    /// </summary>
    private static async Task<string> RunAsync(IServiceStore store, List<string> w, Dictionary<string, List<string>> o, long now)
    {
        // The index counts the group and the verb too, so 2 is the first argument after "codes
        // add".
        string Word(int i, string what) => i < w.Count ? w[i] : throw new UsageException($"missing {what}");
        string? Opt(string name) => o.TryGetValue(name, out var v) ? v[^1] : null;
        string Need(string name) => Opt(name) ?? throw new UsageException($"missing --{name}");
        // Accepts digits with an optional leading sign and nothing else: "1,000", "1.5" and " 7"
        // are refused in any locale. Zero and negative numbers pass, so a caller that needs a
        // range checks it afterwards.
        long Number(string name, string text) =>
            long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"--{name} must be a whole number");

        // A missing second word becomes an empty string, so "codes" alone matches no case and ends
        // in the default branch. "migrate" disregards what follows it.
        switch ((w[0], w.Count > 1 ? w[1] : ""))
        {
            case ("migrate", _):
                return $"schema up to date ({store.Kind})";

            case ("codes", "add"):
            {
                // Normalising has to come first, because IsWellFormed accepts capital letters
                // only: "spring50" becomes "SPRING50" and then passes.
                var code = RedeemCodes.Normalise(Word(2, "CODE"));
                if (!RedeemCodes.IsWellFormed(code)) throw new UsageException($"a code is 1 to {RedeemCodes.MaxLength} letters, digits, - or _");
                var rewards = new JsonArray();
                // Rewards are pairs of kind and amount: "--reward key:2 --diamond 50" is stored as
                // [["diamond",50],["key",2]]. Diamonds come first, then coins, then the --reward
                // pairs, whatever their order on the command line.
                foreach (var kind in new[] { "diamond", "coin" })
                    foreach (var n in o.GetValueOrDefault(kind) ?? []) rewards.Add(new JsonArray(kind, Positive(kind, Number(kind, n))));
                foreach (var r in o.GetValueOrDefault("reward") ?? [])
                {
                    var parts = r.Split(':');
                    // Exactly one colon with a kind before it is required, so ":5" and "a:b:5" are
                    // refused. An empty amount gets past this test and fails in Number.
                    if (parts.Length != 2 || parts[0].Length == 0) throw new UsageException("--reward is KIND:AMOUNT");
                    rewards.Add(new JsonArray(parts[0], Positive("reward", Number("reward", parts[1]))));
                }
                if (rewards.Count == 0) throw new UsageException("a code needs at least one reward");
                var expires = Expiry(Opt("expires") ?? "never");
                // Without --max-uses the limit is stored as 0, and a negative one is raised to 0;
                // "codes list" shows a limit only when it is above 0. The clamp also keeps the
                // cast to int from overflowing. Without --app the AppId is empty.
                var row = new RedeemCodeRow
                {
                    Code = code,
                    AppId = Opt("app") ?? "",
                    Rewards = rewards.ToJsonString(),
                    ExpiresAt = expires,
                    MaxUses = (int)Math.Clamp(Number("max-uses", Opt("max-uses") ?? "0"), 0, int.MaxValue),
                };
                // The store answers false for a code it already has, so adding a code again is
                // reported as an error.
                if (!await store.AddRedeemCodeAsync(row, now)) throw new UsageException($"code {code} exists already");
                return $"code {code} added: {rewards.ToJsonString()}, expires {(expires == 0 ? "never" : DateTimeOffset.FromUnixTimeSeconds(expires).ToString("u", CultureInfo.InvariantCulture))}";
            }
            case ("codes", "list"):
                // A limited code reads "used 3/10" and one without a limit "used 3". An expiry of
                // 0 is shown as "never".
                return Lines((await store.ListRedeemCodesAsync()).Select(c =>
                    $"{c.Code}\t{c.Rewards}\tused {c.Uses}{(c.MaxUses > 0 ? "/" + c.MaxUses : "")}\t{(c.ExpiresAt == 0 ? "never" : DateTimeOffset.FromUnixTimeSeconds(c.ExpiresAt).ToString("u", CultureInfo.InvariantCulture))}\t{c.AppId}"));

            case ("products", "add"):
            {
                var id = Number("id", Need("id"));
                // The upper bound makes the cast to int below exact; a larger number would
                // otherwise wrap round to another id.
                if (id is < 1 or > int.MaxValue) throw new UsageException("--id must be a positive number");
                JsonArray payload;
                // --payload wins when both are given, and --diamonds is then not read. "--diamonds
                // 60" is shorthand for the payload [[1000,60]].
                if (Opt("payload") is { } json)
                    payload = Inputs.ParseArray(json) ?? throw new UsageException("--payload must be a JSON array such as [[1000,60]]");
                else
                    payload = [new JsonArray(1000, Positive("diamonds", Number("diamonds", Need("diamonds"))))];
                var type = (Opt("type") ?? "consumable") switch
                {
                    "consumable" => 0,
                    "nonconsumable" => 1,
                    _ => throw new UsageException("--type is consumable or nonconsumable"),
                };
                var name = Need("name");
                // The name goes into this JSON, which Catalogue.ToJson sends to the game, and also
                // into the row's Name, which orders and the checkout page show. Taking both from
                // one variable keeps them the same.
                var info = new JsonObject { ["name"] = name, ["desc"] = Opt("desc") ?? "", ["img"] = Opt("img") ?? "", ["type"] = type };
                var product = new ProductRow
                {
                    Id = (int)id,
                    Name = name,
                    Payload = payload.ToJsonString(),
                    Info = info.ToJsonString(),
                    UsCents = Cents("usd", Need("usd")),
                    CnCents = Cents("cny", Need("cny")),
                    OrderIndex = (int)Number("order", Opt("order") ?? "0"),
                    AppStoreId = Opt("app-store-id") ?? "",
                    GooglePlayId = Opt("google-play-id") ?? "",
                };
                await store.UpsertProductAsync(product);
                return $"product {product.Id} \"{product.Name}\" saved: {product.Payload}, $ {Catalogue.PriceText(product.UsCents)}, ￥ {Catalogue.PriceText(product.CnCents)}";
            }
            case ("products", "list"):
                // activeOnly is false so that removed products are listed too, marked "removed".
                return Lines((await store.ListProductsAsync(activeOnly: false)).Select(p =>
                    $"{p.Id}\t{p.Name}\t{p.Payload}\t$ {Catalogue.PriceText(p.UsCents)}\t￥ {Catalogue.PriceText(p.CnCents)}\t{(p.Active ? "on sale" : "removed")}"));
            case ("products", "remove"):
                // A false answer from the store becomes a usage error, so a script sees exit code
                // 2 when nothing was removed.
                return await store.RemoveProductAsync((int)Number("id", Need("id"))) ? "product removed from sale" : throw new UsageException("no such product on sale");

            case ("adverts", "add"):
            {
                // The numbers are stored with the advert and sent to clients by AdvertService.
                // "adverts list" turns 1 back into "install" and shows other values as "view", so
                // a third type needs a change there as well.
                var type = Need("type") switch
                {
                    "install" => 1,
                    "view" => 2,
                    _ => throw new UsageException("--type is install or view"),
                };
                var url = HttpUrl("url", Need("url"));
                var img = HttpUrl("img", Need("img"));
                var id = await store.AddAdvertAsync(new AdvertRow { AppId = Opt("app") ?? "", Type = type, Url = url, Img = img }, now);
                return $"advert {id} added";
            }
            case ("adverts", "list"):
                return Lines((await store.ListAdvertsAsync()).Select(a => $"{a.Id}\t{(a.Type == 1 ? "install" : "view")}\t{a.Url}\t{a.Img}\t{a.AppId}\t{(a.Active ? "shown" : "removed")}"));
            case ("adverts", "remove"):
                return await store.RemoveAdvertAsync(Number("id", Need("id"))) ? "advert removed" : throw new UsageException("no such advert shown");

            case ("config", "set"):
            {
                // Parsing first refuses text that is not a JSON object. What is stored is the
                // parsed object written out again, so its spacing may differ from the input.
                // BackendService.Report parses it once more for its reply.
                var json = Inputs.ParseObject(Word(2, "JSON")) ?? throw new UsageException("the configuration must be a JSON object");
                await store.SetConfigAsync(Opt("app") ?? "", json.ToJsonString());
                return "configuration saved";
            }
            case ("updates", "add"):
            {
                var version = Number("version", Need("version"));
                await store.AddUpdateAsync(new UpdateRow { AppId = Opt("app") ?? "", VersionCode = (int)Math.Clamp(version, 0, int.MaxValue), Url = HttpUrl("url", Need("url")), Notes = Opt("notes") ?? "" }, now);
                return $"update to version {version} offered";
            }
            case ("feedback", "list"):
                // Line breaks in a message become spaces, so that each entry stays on one line of
                // the list.
                return Lines((await store.ListFeedbackAsync(null, null, null)).Select(f =>
                    $"{f.Id}\t{DateTimeOffset.FromUnixTimeSeconds(f.CreatedAt):u}\t{f.Uid}\t{f.Contact}\t{f.Message.ReplaceLineEndings(" ")}\t{(f.Reply == null ? "" : "replied")}"));
            case ("feedback", "reply"):
                // The reply is the single word at index 3, so a text with spaces has to be quoted
                // in the shell: feedback reply 7 "Thank you".
                return await store.ReplyFeedbackAsync(Number("ID", Word(2, "ID")), Word(3, "TEXT")) ? "reply saved" : throw new UsageException("no such feedback");

            case ("accounts", "reset-password"):
            {
                // The name is lower-cased before the lookup, so "Player" and "PLAYER" ask for the
                // same account.
                var account = await store.FindAccountAsync(Word(2, "USERNAME").ToLowerInvariant()) ?? throw new UsageException("no such account");
                // Only the hash is handed to the store. The password itself appears in the text
                // returned below, which is the operator's one chance to note it.
                var password = Secrets.NewPassword();
                await store.SetPasswordHashAsync(account.Id, Secrets.HashPassword(password));
                // Tokens are revoked after the new hash is in place. The other way round, a
                // sign-in with the old password between the two calls could leave a fresh token
                // behind.
                await store.RevokeTokensAsync(account.Id);
                return $"new password for {account.Username}: {password}";
            }
            default:
                // Also reached by a known group with a missing or unknown verb: "codes remove X"
                // gives "unknown command: codes remove X".
                throw new UsageException($"unknown command: {string.Join(' ', w)}");
        }
    }

    /// <summary>
    /// Joins the rows of a list command. An empty list prints "(none)", so the operator can tell it
    /// from a command that printed nothing.
    /// </summary>
    private static string Lines(IEnumerable<string> lines)
    {
        var all = lines.ToList();
        return all.Count == 0 ? "(none)" : string.Join(Environment.NewLine, all);
    }

    private static long Positive(string name, long n) => n > 0 ? n : throw new UsageException($"--{name} must be above 0");

    /// <summary>
    /// Turns a price into whole cents: "0.99" gives 99 and "1.5" gives 150, while "0.999" is
    /// refused because 99.9 is not whole. Signs and thousands separators are refused as well.
    /// Decimal matters here: as a double, 0.29 * 100 falls just short of 29 and the cast would make
    /// it 28.
    /// </summary>
    private static long Cents(string name, string text)
    {
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var d) || d < 0 || d * 100 != decimal.Truncate(d * 100))
            throw new UsageException($"--{name} must be a price such as 0.99");
        return (long)(d * 100);
    }

    /// <summary>
    /// Returns the text as it was typed, not the form Uri normalises it to. Relative addresses and
    /// other schemes are refused. Uri lower-cases the scheme, so "HTTPS" in capitals passes.
    /// </summary>
    private static string HttpUrl(string name, string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? text : throw new UsageException($"--{name} must be an http or https address");

    /// <summary>"never" = 0; a date alone means the code works through that whole day (UTC).</summary>
    private static long Expiry(string text)
    {
        if (text == "never") return 0;
        // The result is the first second after the day: 2027-03-31 gives 2027-04-01 00:00 UTC,
        // which is 1806537600. This must be tried before the general parse below, which would also
        // accept a bare date but return the start of that day, a whole day sooner.
        if (DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeSeconds();
        // A time without an offset is read as UTC; one with an offset is converted, so 12:00+02:00
        // means 10:00 UTC.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) return at.ToUnixTimeSeconds();
        throw new UsageException("--expires is YYYY-MM-DD, a full time, or never");
    }
}
