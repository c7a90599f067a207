using Microsoft.Extensions.Configuration;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>The server's settings, read from the "Salvo" section and ConnectionStrings:Postgres.</summary>
public sealed class ServiceOptions
{
    /// <summary>Where the SQLite file lives when no PostgreSQL connection string is given.</summary>
    public string DataDir { get; set; } = "data";

    /// <summary>A PostgreSQL connection string; empty means SQLite in <see cref="DataDir"/>.</summary>
    public string Postgres { get; set; } = "";

    /// <summary>The address players reach this server at, for checkout links; empty takes it from the request.</summary>
    public string PublicUrl { get; set; } = "";

    public int TokenDays { get; set; } = 30;

    /// <summary>Heartbeat interval handed to clients ("hbTime"); 0 turns the heartbeat off.</summary>
    public int HeartbeatSeconds { get; set; }

    /// <summary>The largest request body taken, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 64 * 1024;

    /// <summary>Attempts per client address per minute.</summary>
    public int LoginPerMinute { get; set; } = 30;
    public int RegisterPerMinute { get; set; } = 10;
    public int RedeemPerMinute { get; set; } = 30;

    /// <summary>
    /// When set, redeem and order actions must carry the "token" of the account named by "uid".
    /// Off by default: the game's requests name the account only by "uid".
    /// </summary>
    public bool RequireToken { get; set; }

    public static ServiceOptions From(IConfiguration configuration)
    {
        var o = new ServiceOptions();
        configuration.GetSection("Salvo").Bind(o);
        var pg = configuration.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(pg)) o.Postgres = pg;
        return o;
    }

    internal IServiceStore CreateStore()
    {
        if (!string.IsNullOrWhiteSpace(Postgres)) return new SqlServiceStore(new PostgresDialect(Postgres));
        var dir = Path.GetFullPath(DataDir);
        Directory.CreateDirectory(dir);
        return new SqlServiceStore(new SqliteDialect(Path.Combine(dir, "salvo.db")));
    }

    /// <summary>Command-line shorthands for both the server and the admin commands.</summary>
    public static readonly Dictionary<string, string> Switches = new()
    {
        ["--data-dir"] = "Salvo:DataDir",
        ["--postgres"] = "ConnectionStrings:Postgres",
    };
}
