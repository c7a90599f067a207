/*
 * Hosts the server in memory for tests and gives them helpers to reach it over HTTP, through its
 * store or by admin commands. The constructor settles storage first: a data folder name, plus a
 * new database when the environment asks for PostgreSQL. ConfigureWebHost passes the collected
 * settings and the manual clock to the host when WebApplicationFactory builds it. Admin reads the
 * same settings, so commands and server work on one database. Dispose stops the host before it
 * removes the storage.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Salvo.Services.Storage;

namespace Salvo.Services.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the UTC reading is overridden, so time stands still until a test sets Now; timers and
    /// timestamps of the base TimeProvider still follow the system clock.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
    public long Seconds => Now.ToUnixTimeSeconds();
}

/// <summary>
/// The real server in memory. It runs on a fresh SQLite file, or, when SALVO_TEST_POSTGRES holds a
/// connection string (scripts/test.sh sets it), on a fresh PostgreSQL database made for it.
/// </summary>
public sealed class ServicesRig : WebApplicationFactory<Program>
{
    public const string PostgresVariable = "SALVO_TEST_POSTGRES";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "salvo-services-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// An empty variable counts as unset: both give null, which selects SQLite.
    /// </summary>
    private readonly string? adminConnection = Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;
    private readonly string? database;
    private readonly Dictionary<string, string> settings;

    public ManualClock Clock { get; } = new();

    public ServicesRig() : this(new Dictionary<string, string>()) { }

    /// <summary>A rig of its own with some settings changed.</summary>
    public static ServicesRig With(Dictionary<string, string> extra) => new(extra);

    private ServicesRig(Dictionary<string, string> extra)
    {
        settings = new Dictionary<string, string>
        {
            ["Salvo:DataDir"] = dataDir,
            ["Salvo:LoginPerMinute"] = "100000",
            ["Salvo:RegisterPerMinute"] = "100000",
            ["Salvo:RedeemPerMinute"] = "100000",
        };
        if (adminConnection != null)
        {
            // A database name cannot be sent as a parameter, so it goes into the SQL text. Format
            // "N" gives 32 hex digits, which need no quoting, and the 43 characters stay under
            // PostgreSQL's limit of 63.
            database = "salvo_test_" + Guid.NewGuid().ToString("N");
            using var c = new NpgsqlConnection(adminConnection);
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {database}", c);
            cmd.ExecuteNonQuery();
            settings["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(adminConnection) { Database = database }.ToString();
        }
        // Applied last, so a test's value wins over a default with the same key.
        foreach (var (k, v) in extra) settings[k] = v;
    }

    public bool OnPostgres => database != null;

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (k, v) in settings) builder.UseSetting(k, v);
        // Test services are registered after the server's own, so this clock is the TimeProvider
        // that gets resolved.
        builder.ConfigureTestServices(s => s.AddSingleton<TimeProvider>(Clock));
    }

    public IServiceStore Store => Services.GetRequiredService<IServiceStore>();

    /// <summary>
    /// Redirects are not followed, so a test sees the redirect's own status. Each call makes a new
    /// client, and no cookies pass from one to the next.
    /// </summary>
    public HttpClient Http() => CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false });

    /// <summary>Posts a form and returns the status and body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> Post(string path, params (string Key, string Value)[] fields)
    {
        using var http = Http();
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var reply = await http.PostAsync(path, content);
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The status is dropped, so an error reply is parsed like any other; a body that is not a JSON
    /// object throws.
    /// </summary>
    public async Task<JsonObject> PostJson(string path, params (string Key, string Value)[] fields)
    {
        var (_, body) = await Post(path, fields);
        return JsonNode.Parse(body)!.AsObject();
    }

    /// <summary>One backend action; the reply object with "P" or "E".</summary>
    public Task<JsonObject> Api(string action, JsonObject? p = null) =>
        PostJson("/api", ("A", action), ("P", (p ?? new JsonObject()).ToJsonString()));

    public async Task<string> Get(string path)
    {
        using var http = Http();
        // Throws on a status outside the 200s, which includes an unfollowed redirect.
        return await http.GetStringAsync(path);
    }

    /// <summary>Runs an admin command against this server's storage, as the studio would.</summary>
    public async Task<(int Code, string Output, string Errors)> Admin(params string[] args)
    {
        var storage = settings.TryGetValue("ConnectionStrings:Postgres", out var pg) ? new[] { "--postgres", pg } : new[] { "--data-dir", dataDir };
        using StringWriter output = new(), errors = new();
        var code = await AdminCommands.RunAsync([.. args, .. storage], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    protected override void Dispose(bool disposing)
    {
        // The host goes first, so that the server has stopped using the storage when it is
        // deleted.
        base.Dispose(disposing);
        if (!disposing) return;
        // Closed connections stay open in the pool and would still count as sessions on the
        // database.
        NpgsqlConnection.ClearAllPools();
        if (database != null)
        {
            // Connects with the admin connection string, because PostgreSQL refuses to drop the
            // database a session is connected to.
            using var c = new NpgsqlConnection(adminConnection);
            c.Open();
            using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {database} WITH (FORCE)", c);
            cmd.ExecuteNonQuery();
        }
        // Pooled SQLite connections keep the file open, which blocks its deletion on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // A missing folder also raises an IOException subtype, so neither that nor a file still in
        // use fails the tests.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    public static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];
}
