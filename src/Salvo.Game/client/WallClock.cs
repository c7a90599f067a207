using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The device's wall clock: the current instant and the time zone it is read in.</summary>
public interface IWallClock
{
    DateTime UtcNow { get; }
    TimeZoneInfo Zone { get; }
}

public static class WallClockExtensions
{
    /// <summary>The local wall-clock reading of the current instant.</summary>
    public static DateTime LocalNow(this IWallClock clock) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(clock.UtcNow, clock.Zone), DateTimeKind.Unspecified);
}

/// <summary>The machine's clock and time zone.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;
    public TimeZoneInfo Zone => TimeZoneInfo.Local;
}

/// <summary>A wall clock that shows what it is told, in a zone of choice (tests, replays).</summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime utcNow;

    public ManualWallClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        UtcNow = utcNow;
        Zone = zone ?? TimeZoneInfo.Utc;
    }

    /// <summary>A clock whose local reading is <paramref name="local"/> in <paramref name="zone"/>.</summary>
    public static ManualWallClock AtLocal(DateTime local, TimeZoneInfo zone) =>
        new(TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), zone), zone);

    /// <summary>A fixed-offset zone such as UTC+8 (no daylight saving).</summary>
    public static TimeZoneInfo FixedZone(TimeSpan offset)
    {
        var name = "UTC" + (offset < TimeSpan.Zero ? "-" : "+") + offset.Duration().ToString(@"hh\:mm");
        return TimeZoneInfo.CreateCustomTimeZone(name, offset, name, name);
    }

    public DateTime UtcNow
    {
        get => utcNow;
        set => utcNow = value.Kind switch
        {
            DateTimeKind.Utc => value,
            DateTimeKind.Local => value.ToUniversalTime(),
            _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
        };
    }

    public TimeZoneInfo Zone { get; set; }

    public void Advance(TimeSpan by) => UtcNow = utcNow + by;
}

/// <summary>
/// A wall clock that moves with a world's real-time clock from a chosen start: in a fast-forward run on
/// a fixed step, dated timers (days, offline earnings, ad counters) then move with game time instead of
/// the machine's clock.
/// </summary>
public sealed class WorldWallClock : IWallClock
{
    private readonly World world;

    public WorldWallClock(World world, DateTime startUtc, TimeZoneInfo? zone = null)
    {
        this.world = world ?? throw new ArgumentNullException(nameof(world));
        StartUtc = DateTime.SpecifyKind(startUtc.Kind == DateTimeKind.Local ? startUtc.ToUniversalTime() : startUtc, DateTimeKind.Utc);
        Zone = zone ?? TimeZoneInfo.Local;
    }

    public DateTime StartUtc { get; }
    public DateTime UtcNow => StartUtc + TimeSpan.FromSeconds(world.Time.RealtimeSinceStartup);
    public TimeZoneInfo Zone { get; }
}
