// Load run of the services server on loopback: N concurrent clients for T seconds, mixing session
// reports, sign-ins by name and redeem codes the way a crowd of players would. Prints requests per
// second, latency percentiles and errors per kind of request.
//   dotnet run -c Release --project bench/Salvo.ServicesLoad -- [--clients 200] [--seconds 30] [--postgres CONN]
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json.Nodes;

var clients = 200;
var seconds = 30;
string? postgres = null;
// Options come as name and value pairs, hence the step of two; the bound keeps args[i + 1] inside
// the array.
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[i + 1]; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}
// Exit code 2 means bad arguments. Nothing has been started or created yet, so returning here
// needs no cleanup.
if (clients is < 1 or > 1000 || seconds is < 1 or > 300) { Console.Error.WriteLine("clients 1..1000, seconds 1..300"); return 2; }

// The server's path is stored in this assembly as metadata under the key ServicesDll; Kind serves
// only as a type through which to reach the assembly.
var dll = Path.GetFullPath(typeof(Kind).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == "ServicesDll").Value!);
var dataDir = Path.Combine(Path.GetTempPath(), "salvo-load-" + Guid.NewGuid().ToString("N"));
// The admin command and the server get the same storage arguments, so the code added by one is
// found by the other.
var storage = postgres != null ? new[] { "--postgres", postgres } : new[] { "--data-dir", dataDir };
var port = FreePort();
var baseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

// Must finish before the load starts: Redeem sends this very code. Run waits for the command and
// throws if it fails, at which point there is no server to stop.
Run(dll, ["codes", "add", "LOADRUN", "--coin", "1", .. storage]);
// The per-minute limits are set far above what a run can reach, so that the figures show requests
// being served rather than refused.
var server = Process.Start(Psi(dll, ["--urls", baseUrl, .. storage,
    "--Salvo:LoginPerMinute", "100000000", "--Salvo:RegisterPerMinute", "100000000", "--Salvo:RedeemPerMinute", "100000000",
    "--Logging:LogLevel:Default", "Warning"]))!;
try
{
    // One connection per client is enough, as each client has a single request in flight; fewer
    // would add waiting for a connection to the latencies.
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
    using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
    await WaitUp(http, baseUrl + "/health");

    // One account per client, made before the clock starts.
    var run = Guid.NewGuid().ToString("N")[..6];
    // The client's index goes into its user name, which Login builds again in the timed loop, so
    // the two formats must agree. The run prefix keeps names apart when a database outlives the
    // run.
    await Parallel.ForEachAsync(Enumerable.Range(0, clients), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (c, _) =>
    {
        var reply = await Post(http, baseUrl + "/ucenter/user/register_with_username", ("username", $"load{run}{c}"), ("pwd", "loadpass1"), ("appid", "LOAD"), ("device", $"dev{c}"));
        // A reply without a code gives null, which also differs from 0 and stops the run.
        if ((int?)JsonNode.Parse(reply.Body)?["code"] != 0) throw new InvalidOperationException("could not register: " + reply.Body);
    });

    var samples = Enum.GetValues<Kind>().ToDictionary(k => k, _ => new List<double>());
    var errors = Enum.GetValues<Kind>().ToDictionary(k => k, _ => 0);
    var gate = new object();
    var until = Stopwatch.StartNew();
    var limit = TimeSpan.FromSeconds(seconds);

    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        // Seeded by client number, so client c draws the same order of kinds in each run; only how
        // far it gets varies.
        var random = new Random(c);
        // Each client collects into its own lists and merges them once at the end, so the timed
        // loop takes no lock.
        var mine = Enum.GetValues<Kind>().ToDictionary(k => k, _ => new List<double>());
        var failed = Enum.GetValues<Kind>().ToDictionary(k => k, _ => 0);
        var n = 0;
        // The limit is tested between requests only: one in flight when time runs out is still
        // finished and counted.
        while (until.Elapsed < limit)
        {
            n++;
            var roll = random.Next(100);
            // Rolls 0 to 69 report, 70 to 79 sign in and 80 to 99 redeem: shares of 70, 10 and 20
            // percent.
            var kind = roll < 70 ? Kind.Report : roll < 80 ? Kind.Login : Kind.Redeem;
            var watch = Stopwatch.StartNew();
            bool ok;
            try
            {
                ok = kind switch
                {
                    Kind.Report => await Report(http, baseUrl, $"s{run}-{c}-{n}"),
                    Kind.Login => await Login(http, baseUrl, $"load{run}{c}"),
                    _ => await Redeem(http, baseUrl, $"u{run}-{c}-{n}"),
                };
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = false; }
            // Failed requests are timed and counted too, so one that hits the client's timeout
            // adds a sample of about 30000 ms.
            mine[kind].Add(watch.Elapsed.TotalMilliseconds);
            if (!ok) failed[kind]++;
        }
        lock (gate)
        {
            foreach (var k in mine.Keys) { samples[k].AddRange(mine[k]); errors[k] += failed[k]; }
        }
    })));
    // Read after the last client ends, so requests/s is divided by the time really spent, not by
    // the limit.
    var elapsed = until.Elapsed.TotalSeconds;

    var store = postgres != null ? "PostgreSQL" : "SQLite";
    Console.WriteLine($"{store}, {clients} clients, {elapsed:0.0} s on 127.0.0.1 ({Environment.ProcessorCount} cores)");
    Console.WriteLine("| storage | clients | requests | requests/s | p50 ms | p99 ms | errors |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    foreach (var k in Enum.GetValues<Kind>()) Row($"{store} {k}", samples[k], errors[k]);
    // Percentiles cannot be combined from the rows above, so this row sorts the samples of all
    // kinds together.
    Row($"{store} all", samples.Values.SelectMany(s => s).ToList(), errors.Values.Sum());

    void Row(string name, List<double> s, int e)
    {
        s.Sort();
        // Needs the sorted list. With 50 samples p50 is s[25] and p99 is s[49] (49.5 cut down);
        // the Min keeps the index on the last sample.
        double P(double q) => s.Count == 0 ? 0 : s[Math.Min(s.Count - 1, (int)(q * s.Count))];
        Console.WriteLine(FormattableString.Invariant($"| {name} | {clients} | {s.Count} | {s.Count / elapsed:0} | {P(0.50):0.0} | {P(0.99):0.0} | {e} |"));
    }
}
finally
{
    // Runs on failure as well, so no server is left behind. Waiting for the exit lets go of the
    // data files before they are deleted.
    server.Kill(entireProcessTree: true);
    server.WaitForExit();
    // A directory that was never made raises DirectoryNotFoundException, which is an IOException
    // and so is ignored as well.
    try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
}
return 0;

static async Task<bool> Report(HttpClient http, string baseUrl, string sid)
{
    var p = new JsonObject
    {
        ["logs"] = new JsonArray(
            new JsonObject { ["type"] = "open", ["sid"] = sid, ["time"] = 1766664000 },
            new JsonObject { ["type"] = "login", ["sid"] = sid, ["time"] = 1766664000, ["uid"] = "dev", ["name"] = "none" }),
        ["time"] = 1766664001, ["appId"] = "LOAD", ["pkgType"] = "desktop", ["pkgVersion"] = "1.0", ["udid"] = "dev",
    };
    var reply = await Post(http, baseUrl + "/api", ("A", "Client.Report"), ("P", p.ToJsonString()));
    // Status 200 alone is not success: P must be an object here, while Redeem expects an array.
    return reply.Status == HttpStatusCode.OK && JsonNode.Parse(reply.Body)?["P"] is JsonObject;
}

static async Task<bool> Login(HttpClient http, string baseUrl, string user)
{
    var reply = await Post(http, baseUrl + "/ucenter/user/login_with_username", ("username", user), ("pwd", "loadpass1"), ("appid", "LOAD"), ("device", "dev"), ("version", "1000000"));
    return reply.Status == HttpStatusCode.OK && (int?)JsonNode.Parse(reply.Body)?["code"] == 0;
}

static async Task<bool> Redeem(HttpClient http, string baseUrl, string uid)
{
    // The caller passes a new uid for each request, so each redeem comes from a player who has not
    // used the code.
    var p = new JsonObject { ["appId"] = "LOAD", ["pkgType"] = "desktop", ["uid"] = uid, ["code"] = "LOADRUN", ["lang"] = "en" };
    var reply = await Post(http, baseUrl + "/api", ("A", "Client.UseRedeemCode"), ("P", p.ToJsonString()));
    return reply.Status == HttpStatusCode.OK && JsonNode.Parse(reply.Body)?["P"] is JsonArray;
}

// Reads the whole body before returning, so the measured latency includes it.
static async Task<(HttpStatusCode Status, string Body)> Post(HttpClient http, string url, params (string, string)[] fields)
{
    using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
    using var reply = await http.PostAsync(url, form);
    return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
}

// Polls every 100 ms for up to 30 seconds; a refused connection is expected until the server
// listens.
static async Task WaitUp(HttpClient http, string url)
{
    var watch = Stopwatch.StartNew();
    while (watch.Elapsed < TimeSpan.FromSeconds(30))
    {
        try { if ((await http.GetAsync(url)).IsSuccessStatusCode) return; }
        catch (HttpRequestException) { }
        await Task.Delay(100);
    }
    throw new TimeoutException("the server did not start");
}

static ProcessStartInfo Psi(string dll, string[] args)
{
    // ArgumentList passes each argument whole, so paths and connection strings with spaces need no
    // quoting.
    var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = false };
    psi.ArgumentList.Add(dll);
    foreach (var a in args) psi.ArgumentList.Add(a);
    return psi;
}

static void Run(string dll, string[] args)
{
    using var p = Process.Start(Psi(dll, args))!;
    p.WaitForExit();
    if (p.ExitCode != 0) throw new InvalidOperationException("admin command failed: " + string.Join(' ', args));
}

static int FreePort()
{
    // Port 0 lets the system choose a free port; disposing the probe on return releases it for the
    // server.
    using var probe = new TcpListener(IPAddress.Loopback, 0);
    probe.Start();
    return ((IPEndPoint)probe.LocalEndpoint).Port;
}

/// <summary>
/// Result lists and table rows follow from these values, but a new kind also needs its own range in
/// the roll and its own arm in the switch.
/// </summary>
enum Kind { Report, Login, Redeem }
