using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Identity;
using Salvo.Services.Storage;

namespace Salvo.Services;

/// <summary>Salted slow password hashes (the framework's PBKDF2 hasher) and random access tokens kept only as digests.</summary>
internal static partial class Secrets
{
    private static readonly PasswordHasher<AccountRow> Hasher = new();
    private static readonly AccountRow Nobody = new();
    // Checked against when the user name is unknown, so both answers take as long.
    private static readonly string DummyHash = Hasher.HashPassword(Nobody, "not-a-password");

    public static string HashPassword(string password) => Hasher.HashPassword(Nobody, password);

    /// <summary>Verifies; <paramref name="rehash"/> is true when the stored hash is of an older, weaker kind.</summary>
    public static bool VerifyPassword(string? hash, string password, out bool rehash)
    {
        var result = Hasher.VerifyHashedPassword(Nobody, hash ?? DummyHash, password);
        rehash = result == PasswordVerificationResult.SuccessRehashNeeded;
        return hash != null && result != PasswordVerificationResult.Failed;
    }

    public static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tokens are stored as this digest, so a copy of the database signs nobody in.</summary>
    public static string TokenDigest(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    private const string PasswordAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";

    /// <summary>A password the game's own rules accept (letters and digits, 12 long).</summary>
    public static string NewPassword() => RandomNumberGenerator.GetString(PasswordAlphabet, 12);

    // The game's login page checks the same rules before it sends anything.
    [GeneratedRegex("^[a-zA-Z0-9_]{6,16}$")]
    public static partial Regex UsernameRule();

    [GeneratedRegex("^[A-Za-z0-9+=-_.,<>?]{6,16}$")]
    public static partial Regex PasswordRule();
}

/// <summary>Attempts per client address per minute for sign-in, registration and redeem codes.</summary>
internal sealed class RateGates : IDisposable
{
    private readonly PartitionedRateLimiter<string> login, register, redeem;

    public RateGates(ServiceOptions options)
    {
        login = Make(options.LoginPerMinute);
        register = Make(options.RegisterPerMinute);
        redeem = Make(options.RedeemPerMinute);
    }

    private static PartitionedRateLimiter<string> Make(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, perMinute),
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    private static string Key(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "local";

    private static bool Take(PartitionedRateLimiter<string> limiter, HttpContext c)
    {
        using var lease = limiter.AttemptAcquire(Key(c));
        return lease.IsAcquired;
    }

    public bool Login(HttpContext c) => Take(login, c);
    public bool Register(HttpContext c) => Take(register, c);
    public bool Redeem(HttpContext c) => Take(redeem, c);

    public void Dispose()
    {
        login.Dispose();
        register.Dispose();
        redeem.Dispose();
    }
}
